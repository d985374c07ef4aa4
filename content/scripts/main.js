// Leaf Basket: leaves fall, the basket catches them. The entry module: exports main.
const shell = require('shell');
const V = shell.Vesta;
const ui = require('ui');
const text = require('text');
const net = require('net');
const news = require('news');
const bot = require('bot');

const t = text.t;
const W = 1280, H = 720;
const BASKET_Y = 640, BASKET_W = 160, BASKET_SPEED = 900;
const START_LIVES = 3;
const BEST_KEY = 'LeafBestScore';
// A score that could not reach the server waits here (also across starts) until the game is online.
const UNSENT_SCORE_KEY = 'LeafUnsentScore', UNSENT_CAUGHT_KEY = 'LeafUnsentCaught';
const LEAVES = [
    { name: 'leaf_maple', points: 1 },
    { name: 'leaf_oak', points: 1 },
    { name: 'leaf_birch', points: 2 },
    { name: 'leaf_golden', points: 5, sound: 'bonus' },
];

const white = ui.color(1, 1, 1);
const dark = ui.color(0.98, 0.94, 0.85);
const warm = ui.color(1, 0.85, 0.35);
const red = ui.color(1, 0.4, 0.35);

const state = {
    screen: 'start', score: 0, caught: 0, lives: START_LIVES, level: 1, seconds: 0,
    basketX: W / 2, leaves: [], spawnIn: 0, link: null, feed: [], adAgent: null, adUsed: false,
    best: 0, playerName: '', linkStatus: '',
};
const view = {};
let textures = {};
let sounds = {};

function asset(archive, name) {
    const resources = V.SceneObject.Find('GameManager').GetComponent(shell.ResourceManager);
    const found = resources.LoadResource(archive, name);
    if (found === null || found === undefined) throw new Error('missing asset ' + archive + '/' + name);
    return found;
}

function play(name) {
    V.Audio.SoundPlayer.Play(sounds[name], 0.8);
}

function loadAssets() {
    // "game" depends on "ui": loading it loads "ui" first.
    for (const name of ['background', 'basket', 'leaf_maple', 'leaf_oak', 'leaf_birch', 'leaf_golden']) textures[name] = asset('game', name);
    for (const name of ['button', 'button_pressed', 'panel', 'logo', 'icon_heart', 'icon_star']) textures[name] = asset('ui', name);
    for (const name of ['catch', 'bonus', 'miss', 'gameover']) sounds[name] = asset('game', name);
    sounds.click = asset('ui', 'click');
}

function label(name, parent, ax, ay, w, h, x, y, content, size, color, alignment) {
    return ui.label(ui.node(name, parent, ax, ay, w, h, x, y), content, size, color, alignment);
}

function button(name, parent, x, y, key, onClick) {
    const b = ui.button(name, parent, 0.5, 0.5, x, y, textures, t(key), () => { play('click'); onClick(); });
    b.key = key;
    view.buttons.push(b);
    return b;
}

function panel(name) {
    const obj = ui.node(name, view.root, 0.5, 0.5, 560, 520, 0, 0);
    ui.image(obj, textures.panel);
    obj.SetActive(false);
    return obj;
}

function build() {
    const root = ui.stretch(new V.SceneObject('LeafGame', null).AddComponent(V.Ui.UiRect).SceneObject);
    view.root = root;
    view.buttons = [];
    ui.image(ui.stretch(new V.SceneObject('Background', root).AddComponent(V.Ui.UiRect).SceneObject), textures.background);

    view.leafLayer = ui.stretch(new V.SceneObject('Leaves', root).AddComponent(V.Ui.UiRect).SceneObject);
    const basket = ui.node('Basket', root, 0, 0, BASKET_W, 90, state.basketX, BASKET_Y);
    ui.image(basket, textures.basket);
    view.basket = basket.GetComponent(V.Ui.UiRect);

    // The top-left corner stays free for the console's frame-rate button.
    view.score = label('Score', root, 0, 0, 300, 44, 300, 36, '', 32, white, V.Ui.TextAlignment.MiddleLeft);
    view.level = label('Level', root, 0, 0, 300, 30, 300, 72, '', 20, warm, V.Ui.TextAlignment.MiddleLeft);
    view.lives = label('Lives', root, 1, 0, 220, 44, -330, 36, '', 28, white, V.Ui.TextAlignment.MiddleRight);
    view.hearts = [];
    for (let i = 0; i < 5; i++) {
        const heart = ui.node('Heart' + i, root, 1, 0, 40, 40, -190 + i * 44, 36);
        view.hearts.push(ui.image(heart, textures.icon_heart));
    }
    view.best = label('Best', root, 1, 0, 400, 30, -230, 76, '', 20, warm, V.Ui.TextAlignment.MiddleRight);
    view.status = label('Status', root, 0, 1, 700, 30, 370, -22, '', 18, white, V.Ui.TextAlignment.MiddleLeft);
    // Offered off the play screen while the game is offline: connects again and sends an unsent score.
    view.reconnect = button('ReconnectButton', root, 0, 0, 'reconnect', () => net.reconnect(state.link));
    const reconnectRect = view.reconnect.obj.GetComponent(V.Ui.UiRect);
    reconnectRect.AnchorMin = ui.vec(1, 1);
    reconnectRect.AnchorMax = ui.vec(1, 1);
    reconnectRect.Offset = ui.vec(-130, -34);
    reconnectRect.Size = ui.vec(220, 48);
    view.reconnect.label.FontSize = 20;
    view.feedTitle = label('FeedTitle', root, 1, 0, 300, 28, -170, 120, '', 18, warm, V.Ui.TextAlignment.MiddleLeft);
    view.feed = label('Feed', root, 1, 0, 300, 140, -170, 200, '', 16, white, V.Ui.TextAlignment.TopLeft);
    view.toast = label('Toast', root, 0.5, 0.5, 1000, 60, 0, -250, '', 30, warm);

    view.start = panel('StartScreen');
    ui.image(ui.node('Logo', view.start, 0.5, 0, 140, 140, 0, 90), textures.logo);
    view.title = label('Title', view.start, 0.5, 0, 500, 50, 0, 185, '', 40, dark);
    view.news = label('News', view.start, 0.5, 0, 500, 30, 0, 225, '', 18, dark);
    button('StartButton', view.start, 0, 30, 'start', () => startGame());
    button('BoardButton', view.start, 0, 105, 'leaderboard', () => showBoard());
    button('LanguageButton', view.start, -140, 190, 'language', () => { text.toggle(); refreshTexts(); });
    button('ErrorButton', view.start, 140, 190, 'scriptError', raiseTestError);
    view.help = label('Help', root, 0.5, 1, 1000, 30, 0, -60, '', 18, white);

    view.over = panel('GameOverScreen');
    view.overTitle = label('OverTitle', view.over, 0.5, 0, 500, 60, 0, 70, '', 44, dark);
    view.overScore = label('OverScore', view.over, 0.5, 0, 500, 36, 0, 125, '', 24, dark);
    view.overRank = label('OverRank', view.over, 0.5, 0, 520, 30, 0, 160, '', 18, dark);
    view.adButton = button('AdButton', view.over, 0, -20, 'watchAd', () => watchAd());
    button('AgainButton', view.over, 0, 55, 'again', () => startGame());
    button('OverBoardButton', view.over, -140, 140, 'leaderboard', () => showBoard());
    button('MenuButton', view.over, 140, 140, 'menu', () => showScreen('start'));

    view.board = panel('LeaderboardScreen');
    view.boardTitle = label('BoardTitle', view.board, 0.5, 0, 500, 50, 0, 60, '', 36, dark);
    view.boardList = label('BoardList', view.board, 0.5, 0, 420, 300, 0, 250, '', 22, dark, V.Ui.TextAlignment.TopLeft);
    button('RefreshButton', view.board, -140, 210, 'refresh', () => showBoard());
    button('BackButton', view.board, 140, 210, 'back', () => showScreen(state.lives > 0 && state.score > 0 ? 'over' : 'start'));

    const behaviour = root.AddComponent(shell.JsBehaviour);
    behaviour.JsOnFrame = frame;
}

function raiseTestError() {
    throw new Error('a test error raised from the start screen');
}

function refreshTexts() {
    for (const b of view.buttons) b.label.Text = t(b.key);
    view.title.Text = t('title');
    view.news.Text = text.language() === 0 ? news.zh : news.en;
    view.help.Text = t('help');
    view.overTitle.Text = t('gameOver');
    view.boardTitle.Text = t('leaderboard');
    view.feedTitle.Text = t('feed');
    refreshHud();
}

function refreshHud() {
    view.score.Text = t('score', state.score);
    view.level.Text = t('level', state.level);
    view.lives.Text = t('lives', state.lives);
    view.best.Text = t('best', state.best);
    view.hearts.forEach((heart, i) => { heart.Enabled = i < state.lives; });
    view.feed.Text = state.feed.join('\n');
    refreshLink(true);
}

// The status line and the reconnect button follow the link; only a change is drawn anew.
function refreshLink(force) {
    const status = net.status(state.link);
    if (!force && status === state.linkStatus) return;
    state.linkStatus = status;
    view.status.Text = t('player', state.playerName) + '  ·  ' + t(status);
    view.reconnect.obj.SetActive(status === 'offline' && state.screen !== 'play');
}

function toast(message) {
    view.toast.Text = message;
    view.toast.Color = warm;
    shell.Tweens.KillTweensOf(view.toast);
    shell.Tweens.ColorTo(view.toast, ui.color(1, 0.85, 0.35, 0), 1.2).SetDelay(2.5);
}

function showScreen(screen) {
    state.screen = screen;
    view.start.SetActive(screen === 'start');
    view.over.SetActive(screen === 'over');
    view.board.SetActive(screen === 'board');
    view.help.Enabled = screen === 'start' || screen === 'play';
    refreshLink(true);
}

function clearLeaves() {
    for (const leaf of state.leaves) V.EngineObject.Destroy(leaf.obj);
    state.leaves = [];
}

function startGame() {
    clearLeaves();
    state.score = 0; state.caught = 0; state.lives = START_LIVES; state.level = 1; state.seconds = 0;
    state.spawnIn = 0.5; state.adUsed = false;
    view.adButton.button.Interactable = true;
    showScreen('play');
    refreshHud();
}

function spawnLeaf() {
    const kind = Math.random() < 0.08 ? LEAVES[3] : LEAVES[Math.floor(Math.random() * 3)];
    const x = 60 + Math.random() * (W - 120);
    const obj = ui.node('Leaf', view.leafLayer, 0, 0, 56, 56, x, -40);
    ui.image(obj, textures[kind.name]);
    const speed = 140 + state.level * 40 + Math.random() * 60;
    state.leaves.push({ obj, rect: obj.GetComponent(V.Ui.UiRect), x, y: -40, speed, drift: (Math.random() - 0.5) * 60, phase: Math.random() * 6, kind });
}

function popScore() {
    shell.Tweens.KillTweensOf(view.score);
    shell.Tweens.To((v) => { view.score.FontSize = v; }, 44, 32, 0.25).SetTarget(view.score).SetEase(shell.Ease.OutBack);
}

function floatText(x, y, content, color) {
    const lbl = label('Float', view.root, 0, 0, 120, 40, x, y, content, 28, color);
    const rect = lbl.Rect;
    shell.Tweens.To((v) => { rect.Offset = ui.vec(x, v); }, y, y - 70, 0.7).SetTarget(lbl).SetEase(shell.Ease.OutQuad);
    shell.Tweens.ColorTo(lbl, ui.color(color.R, color.G, color.B, 0), 0.7).OnComplete(() => V.EngineObject.Destroy(lbl.SceneObject));
}

function catchLeaf(leaf) {
    state.score += leaf.kind.points;
    state.caught += 1;
    play(leaf.kind.sound || 'catch');
    floatText(leaf.x, BASKET_Y - 60, '+' + leaf.kind.points, leaf.kind.points > 1 ? warm : white);
    popScore();
    shell.Tweens.KillTweensOf(view.basket);
    shell.Tweens.To((v) => { view.basket.Size = ui.vec(BASKET_W * (2 - v), 90 * v); }, 0.8, 1, 0.25).SetTarget(view.basket).SetEase(shell.Ease.OutBack);
}

function missLeaf(leaf) {
    state.lives -= 1;
    play('miss');
    floatText(leaf.x, H - 40, '×', red);
    const heart = view.hearts[Math.max(state.lives, 0)];
    if (heart) {
        heart.Color = red;
        shell.Tweens.ColorTo(heart, white, 0.4);
    }
    if (state.lives <= 0) gameOver();
}

function gameOver() {
    clearLeaves();
    play('gameover');
    if (state.score > state.best) {
        state.best = state.score;
        V.StoredSettings.SetInt(BEST_KEY, state.best);
    }
    view.overScore.Text = t('finalScore', state.score, state.best);
    view.overRank.Text = '';
    view.adButton.button.Interactable = !state.adUsed;
    showScreen('over');
    const score = state.score;
    submitScore(score, state.caught, (error, reply, lost) => {
        if (state.score !== score) return;
        view.overRank.Text = lost ? t('unsentKept') : error ? t('submitFailed', error) : t('rank', reply.rank);
    });
}

// Submits a score; one that got no answer (offline, no answer in time, the link ended) is kept to
// be sent once the game is online again: the best of those waiting, as the server keeps the best.
function submitScore(score, caught, done) {
    net.submit(state.link, score, caught, (error, reply, lost) => {
        if (lost) {
            if (score > V.StoredSettings.GetInt(UNSENT_SCORE_KEY, 0)) {
                V.StoredSettings.SetInt(UNSENT_SCORE_KEY, score);
                V.StoredSettings.SetInt(UNSENT_CAUGHT_KEY, caught);
            }
        } else if (score >= V.StoredSettings.GetInt(UNSENT_SCORE_KEY, 0)) {
            V.StoredSettings.DeleteKey(UNSENT_SCORE_KEY);
            V.StoredSettings.DeleteKey(UNSENT_CAUGHT_KEY);
        }
        V.Log.Info(error ? 'leaf game: score ' + score + ' not submitted: ' + error + (lost ? ' (kept to send later)' : '') : 'leaf game: score ' + score + ' submitted, rank ' + reply.rank);
        done(error, reply, lost);
    });
}

function sendUnsentScore() {
    const score = V.StoredSettings.GetInt(UNSENT_SCORE_KEY, 0);
    if (score <= 0) return;
    submitScore(score, V.StoredSettings.GetInt(UNSENT_CAUGHT_KEY, 0), (error, reply) => {
        if (error) return;
        toast(t('resubmitted', score, reply.rank));
        if (state.screen === 'over' && state.score === score) view.overRank.Text = t('rank', reply.rank);
    });
}

function watchAd() {
    if (state.adUsed || state.adAgent) return;
    toast(t('adLoading'));
    state.adAgent = new shell.RewardAdAgent('945000001', state.playerName, (rewarded, message) => {
        state.adAgent = null;
        if (rewarded) {
            // The handler is the only judge of the reward: a life only when it says so.
            state.adUsed = true;
            state.lives = 1;
            toast(t('adReward'));
            showScreen('play');
            refreshHud();
        } else {
            toast(t('adNoReward', message || '—'));
        }
    });
    state.adAgent.Load();
}

function showBoard() {
    showScreen('board');
    view.boardList.Text = t('boardLoading');
    if (!state.link || !state.link.online) {
        view.boardList.Text = t('boardOffline');
        return;
    }
    net.leaderboard(state.link, (error, entries) => {
        if (error) { view.boardList.Text = t('boardOffline'); return; }
        V.Log.Info('leaf game: leaderboard of ' + entries.length + ' entries');
        view.boardList.Text = entries.length === 0
            ? t('boardEmpty')
            : entries.map((e, i) => (i + 1) + '.  ' + e.name + '  —  ' + e.score).join('\n');
    });
}

function onTimer() {
    // The timer manager's pass, once a second: difficulty rises every 12 seconds of play.
    if (state.screen !== 'play') return;
    state.seconds += 1;
    if (state.seconds % 12 === 0) {
        state.level += 1;
        toast(t('levelUp', state.level));
        refreshHud();
    }
}

function startTimer() {
    const managers = V.SceneObject.Find('GameManager');
    const timers = managers.GetComponent(shell.TimerManager) || managers.AddComponent(shell.TimerManager);
    const receiver = new V.SceneObject('DifficultyTimer', null).AddComponent(shell.JsTimerBehaviour);
    receiver.JsOnTimer = onTimer;
    timers.AddTimerEvent(new shell.TimerInfo('difficulty', receiver));
}

function connect() {
    state.link = net.connect(shell.Define.GameServerHost, shell.Define.GameServerPort, state.playerName, {
        onOnline: (name, again) => {
            state.playerName = name;
            V.Log.Info('leaf game: online as ' + name);
            if (again) toast(t('backOnline'));
            refreshHud();
            sendUnsentScore();
        },
        onProblem: (kind, detail) => {
            toast(t(kind, detail));
            V.Log.Warning('game server: ' + t(kind, detail));
            refreshHud();
        },
        onScore: (name, score) => {
            state.feed.unshift(t('feedLine', name, score));
            state.feed = state.feed.slice(0, 6);
            refreshHud();
        },
    });
}

function moveBasket(dt) {
    const C = V.Controls;
    const Key = V.Rendering.Key;
    const mouse = C.MousePosition;
    let x = state.basketX;
    if (C.IsKeyDown(Key.Left)) x -= BASKET_SPEED * dt;
    if (C.IsKeyDown(Key.Right)) x += BASKET_SPEED * dt;
    if (Math.abs(mouse.X - state.lastMouseX) > 0.5) x = mouse.X;
    state.lastMouseX = mouse.X;
    if (shell.LaunchOptions.Autoplay) x = bot.steer(state, x, dt, BASKET_SPEED);
    state.basketX = Math.min(Math.max(x, BASKET_W / 2), W - BASKET_W / 2);
    view.basket.Offset = ui.vec(state.basketX, BASKET_Y);
}

function frame() {
    const dt = Math.min(V.Time.UnscaledDeltaTime, 0.05);
    net.poll(state.link);
    refreshLink(false);
    bot.runPending();
    if (shell.LaunchOptions.Autoplay) bot.drive(state, { startGame, showBoard, showScreen });
    if (state.screen !== 'play') return;
    moveBasket(dt);
    state.spawnIn -= dt;
    if (state.spawnIn <= 0) {
        spawnLeaf();
        state.spawnIn = Math.max(0.25, 1.1 - state.level * 0.12) * (0.7 + Math.random() * 0.6);
    }
    const kept = [];
    for (const leaf of state.leaves) {
        leaf.phase += dt * 2.5;
        leaf.y += leaf.speed * dt;
        leaf.x += Math.sin(leaf.phase) * leaf.drift * dt;
        if (leaf.y >= BASKET_Y - 40 && leaf.y <= BASKET_Y + 10 && Math.abs(leaf.x - state.basketX) < BASKET_W / 2) {
            V.EngineObject.Destroy(leaf.obj);
            catchLeaf(leaf);
            continue;
        }
        if (leaf.y > H + 30) {
            V.EngineObject.Destroy(leaf.obj);
            missLeaf(leaf);
            if (state.screen !== 'play') return refreshHud();
            continue;
        }
        leaf.rect.Offset = ui.vec(leaf.x, leaf.y);
        kept.push(leaf);
    }
    state.leaves = kept;
    refreshHud();
}

function applyShow(show) {
    if (show === 'game' || show === 'console') startGame();
    if (show === 'console') {
        V.SceneObject.Find('GuiConsole').GetComponent(shell.GUIConsole).visible = true;
        // The same failure as the start screen's test button, raised once the game runs.
        new V.SceneObject('ErrorDemo', null).AddComponent(shell.JsBehaviour).JsOnBegin = raiseTestError;
    }
    if (show === 'leaderboard') bot.whenOnline(state, () => showBoard());
    // A round that ends at once, after the login, so that its score reaches the server.
    const endRound = () => { startGame(); state.score = 7; state.caught = 5; state.lives = 1; missLeaf({ x: W / 2 }); };
    if (show === 'gameover') bot.whenOnline(state, endRound);
    if (show === 'ad') bot.whenOnline(state, () => { endRound(); watchAd(); });
}

exports.main = () => {
    loadAssets();
    state.best = V.StoredSettings.GetInt(BEST_KEY, 0);
    state.playerName = shell.LaunchOptions.PlayerName || 'player';
    state.lastMouseX = V.Controls.MousePosition.X;
    shell.RewardAdAgent.Init();
    build();
    startTimer();
    connect();
    refreshTexts();
    showScreen('start');
    applyShow(shell.LaunchOptions.Show);
    V.Log.Info('leaf game started: ' + (news.served ? 'served content' : 'packaged content'));
};

exports.state = state;
