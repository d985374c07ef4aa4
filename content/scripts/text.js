// Every text the game shows, in Chinese and English, and the language the player chose.
const texts = {
    title: ['落叶篮', 'Leaf Basket'],
    start: ['开始游戏', 'Start'],
    leaderboard: ['排行榜', 'Leaderboard'],
    language: ['English', '中文'],
    scriptError: ['测试脚本错误', 'Test a script error'],
    quit: ['退出游戏', 'Quit'],
    score: ['得分 {0}', 'Score {0}'],
    lives: ['生命 {0}', 'Lives {0}'],
    level: ['第 {0} 关', 'Level {0}'],
    best: ['最高分 {0}', 'Best {0}'],
    gameOver: ['游戏结束', 'Game over'],
    finalScore: ['本局得分 {0}　最高分 {1}', 'Score {0}   best {1}'],
    watchAd: ['看广告续一条命', 'Watch an ad for another life'],
    adUsed: ['本局已看过广告（每局一次）', 'Ad used: one per round'],
    again: ['再玩一次', 'Play again'],
    menu: ['返回主页', 'Main menu'],
    back: ['返回', 'Back'],
    refresh: ['刷新', 'Refresh'],
    help: ['用鼠标或方向键移动篮子，接住落叶。漏掉落叶会失去生命。', 'Move the basket with the mouse or the arrow keys and catch the leaves. A missed leaf costs a life.'],
    keys: ['P / Esc 暂停　F11 全屏　M 静音', 'P / Esc pause   F11 full screen   M mute'],
    paused: ['已暂停', 'Paused'],
    pausedHint: ['按 P 或 Esc 继续', 'Press P or Esc to go on'],
    resume: ['继续游戏', 'Resume'],
    volume: ['音量 {0}%', 'Volume {0}%'],
    mute: ['静音', 'Mute'],
    unmute: ['取消静音', 'Sound on'],
    muted: ['已静音', 'Muted'],
    getReady: ['准备！', 'Get ready!'],
    player: ['玩家：{0}', 'Player: {0}'],
    online: ['在线', 'Online'],
    connecting: ['正在连接服务器…', 'Connecting to the server…'],
    offline: ['离线', 'Offline'],
    noServer: ['无法连接游戏服务器：{0}', 'Cannot reach the game server: {0}'],
    noServerShown: ['无法连接游戏服务器，现在是离线游戏', 'Cannot reach the game server: playing offline'],
    kicked: ['同名玩家已在别处登录，本次登录被服务器踢出', 'The server kicked this login: the name is already playing elsewhere'],
    lost: ['与服务器的连接已断开', 'The connection to the server was lost'],
    timeout: ['服务器无响应，连接超时', 'The server stopped answering: the connection timed out'],
    rank: ['成绩已提交，排名第 {0}', 'Score submitted: rank {0}'],
    submitOffline: ['离线，成绩没有提交', 'Offline: the score was not submitted'],
    submitRefused: ['服务器没有接受这个成绩', 'The server did not accept the score'],
    boardEmpty: ['还没有成绩', 'No scores yet'],
    boardOffline: ['离线时无法读取排行榜', 'The leaderboard needs the server'],
    boardLoading: ['正在读取…', 'Loading…'],
    feed: ['实时动态', 'Live feed'],
    feedLine: ['{0} 得了 {1} 分', '{0} scored {1}'],
    adLoading: ['正在加载广告…', 'Loading the ad…'],
    adReward: ['奖励到手：多一条命！', 'Reward earned: one more life!'],
    adFailed: ['广告没有播放成功，没有奖励', 'The ad could not be shown: no reward'],
    levelUp: ['难度提升！第 {0} 关', 'Faster! Level {0}'],
    reconnect: ['重新连接', 'Reconnect'],
};

// What the ad SDK tells the player, as the SDK words it, in both languages.
const adTexts = new Map(Object.entries({
    '没有完整观看视频，无法获取奖励哦': ['没有完整观看视频，无法获取奖励哦', 'You did not watch the whole video, so there is no reward'],
    '获取视频奖励失败，请检查一下是否使用模拟器，或者稍后再试。': ['获取视频奖励失败，请检查一下是否使用模拟器，或者稍后再试。', 'The video reward failed: check that this is not an emulator, or try again later.'],
    '广告被关闭了，无法获取奖励': ['广告被关闭了，无法获取奖励', 'The ad was closed before the end: no reward'],
    '下载失败，请点击下载区域重新下载': ['下载失败，请点击下载区域重新下载', 'The download failed: click the download bar to try again'],
    'the ad SDK is not initialised': ['广告服务还没有准备好，没有奖励', 'The ad service is not ready yet: no reward'],
}));

/** The key the player's language is kept under in the stored settings. */
exports.STORED_KEY = 'LeafLanguage';

let language = 0;

/** The text under key in the current language, with {0}, {1}… filled in. */
exports.t = (key, ...args) => {
    const pair = texts[key];
    let text = pair ? pair[language] : key;
    args.forEach((arg, i) => { text = text.split('{' + i + '}').join(String(arg)); });
    return text;
};

/** An ad SDK message in the current language; null for one it does not know. */
exports.adText = (message) => {
    const pair = adTexts.get(message);
    return pair ? pair[language] : null;
};

/** Switches between Chinese (0) and English (1). */
exports.toggle = () => { language = 1 - language; };

/** Sets the language: 0 for Chinese, 1 for English (anything else is Chinese). */
exports.set = (value) => { language = value === 1 ? 1 : 0; };

/** 0 for Chinese, 1 for English. */
exports.language = () => language;
