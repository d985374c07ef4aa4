// Every text the game shows, in Chinese and English.
const texts = {
    title: ['落叶篮', 'Leaf Basket'],
    start: ['开始游戏', 'Start'],
    leaderboard: ['排行榜', 'Leaderboard'],
    language: ['English', '中文'],
    scriptError: ['测试脚本错误', 'Test a script error'],
    score: ['得分 {0}', 'Score {0}'],
    lives: ['生命 {0}', 'Lives {0}'],
    level: ['第 {0} 关', 'Level {0}'],
    best: ['最高分 {0}', 'Best {0}'],
    gameOver: ['游戏结束', 'Game over'],
    finalScore: ['本局得分 {0}　最高分 {1}', 'Score {0}   best {1}'],
    watchAd: ['看广告续一条命', 'Watch an ad for another life'],
    again: ['再玩一次', 'Play again'],
    menu: ['返回主页', 'Main menu'],
    back: ['返回', 'Back'],
    refresh: ['刷新', 'Refresh'],
    help: ['用鼠标或方向键移动篮子，接住落叶。漏掉落叶会失去生命。', 'Move the basket with the mouse or the arrow keys and catch the leaves. A missed leaf costs a life.'],
    player: ['玩家：{0}', 'Player: {0}'],
    online: ['在线', 'Online'],
    connecting: ['正在连接服务器…', 'Connecting to the server…'],
    offline: ['离线', 'Offline'],
    noServer: ['无法连接游戏服务器：{0}', 'Cannot reach the game server: {0}'],
    kicked: ['同名玩家已在别处登录，本次登录被服务器踢出', 'The server kicked this login: the name is already playing elsewhere'],
    kickedWhy: ['本次登录被服务器踢出：{0}', 'The server kicked this login: {0}'],
    backOnline: ['已重新连上服务器', 'Back online'],
    lost: ['与服务器的连接已断开', 'The connection to the server was lost'],
    timeout: ['服务器无响应，连接超时', 'The server stopped answering: the connection timed out'],
    rank: ['成绩已提交，排名第 {0}', 'Score submitted: rank {0}'],
    submitFailed: ['成绩提交失败：{0}', 'The score could not be submitted: {0}'],
    unsentKept: ['暂时无法提交，成绩已保存，连上服务器后自动提交', 'Not sent yet: the score is kept and sent once the game is online'],
    resubmitted: ['已补交成绩 {0}，排名第 {1}', 'Score {0} sent: rank {1}'],
    boardEmpty: ['还没有成绩', 'No scores yet'],
    boardOffline: ['离线时无法读取排行榜', 'The leaderboard needs the server'],
    boardLoading: ['正在读取…', 'Loading…'],
    feed: ['实时动态', 'Live feed'],
    feedLine: ['{0} 得了 {1} 分', '{0} scored {1}'],
    adLoading: ['正在加载广告…', 'Loading the ad…'],
    adReward: ['奖励到手：多一条命！', 'Reward earned: one more life!'],
    adNoReward: ['广告未看完，没有奖励：{0}', 'The ad did not finish, no reward: {0}'],
    levelUp: ['难度提升！第 {0} 关', 'Faster! Level {0}'],
    reconnect: ['重新连接', 'Reconnect'],
};

let language = 0;

/** The text under key in the current language, with {0}, {1}… filled in. */
exports.t = (key, ...args) => {
    const pair = texts[key];
    let text = pair ? pair[language] : key;
    args.forEach((arg, i) => { text = text.split('{' + i + '}').join(String(arg)); });
    return text;
};

/** Switches between Chinese (0) and English (1). */
exports.toggle = () => { language = 1 - language; };

/** 0 for Chinese, 1 for English. */
exports.language = () => language;
