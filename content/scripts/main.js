// Leaf Basket: leaves fall, the basket catches them. The entry module: exports main.
const shell = require('shell');
const V = shell.Vesta;
const ui = require('ui');
const text = require('text');
const net = require('net');
const news = require('news');
const bot = require('bot');

const t = text.t;
/**
 * Positions below are in these units, with y growing downward: a leaf starts at y -40 and falls to
 * 720 and beyond. Speeds are units per second and are multiplied by the frame's dt.
 */
const W = 1280, H = 720;
const BASKET_Y = 640, BASKET_W = 160, BASKET_SPEED = 900;
const START_LIVES = 3;
const COUNTDOWN_SECONDS = 3;
const BEST_KEY = 'LeafBestScore';
// A score that could not reach the server waits here (also across starts) until the game is online.
const UNSENT_SCORE_KEY = 'LeafUnsentScore', UNSENT_CAUGHT_KEY = 'LeafUnsentCaught';
const VOLUME_KEY = 'LeafVolume';
const MUTED_KEY = 'LeafMuted';
const DEFAULT_VOLUME = 80;
/**
 * The order matters. spawnLeaf takes index 3 as the rare leaf and picks among 0 to 2 otherwise, so
 * a fifth entry would not fall until spawnLeaf changes. Each name is also the texture's key and
 * must be in the list that loadAssets loads; a leaf without a sound plays 'catch'.
 */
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
const messageText = ui.color(1, 0.95, 0.82);
const messageBacking = ui.color(0.1, 0.07, 0.04, 0.86);

/**
 * The one record of the game, changed in place by the whole module. screen decides what frame()
 * runs; roundActive is separate, because a round stays active through pause, countdown and game
 * over so that its figures remain on the HUD. Only showScreen('start') clears it.
 */
const state = {
    screen: 'start', boardFrom: 'start', roundActive: false,
    score: 0, caught: 0, lives: START_LIVES, level: 1, seconds: 0, countdown: 0,
    basketX: W / 2, lastMouseX: 0, leaves: [], spawnIn: 0, link: null, linkStatus: '', feed: [],
    adAgent: null, adUsed: false, best: 0, playerName: '', rank: null,
    volume: DEFAULT_VOLUME, muted: false, timers: null, timerInfo: null,
};
const view = {};
let textures = {};
let sounds = {};

/**
 * Throws on a missing asset, which stops main before anything is built. Without the check a null
 * texture or sound would only show up later, where it is used.
 */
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

/**
 * ax and ay choose the point of the parent that x and y are measured from, as fractions of its
 * size. With ax 1, an x of -330 lies 330 units left of the parent's right edge; with ay 1, a y of
 * -22 lies 22 above its bottom.
 */
function label(name, parent, ax, ay, w, h, x, y, content, size, color, alignment) {
    return ui.label(ui.node(name, parent, ax, ay, w, h, x, y), content, size, color, alignment);
}

/** A HUD label over the scenery: outlined, so it reads on the pale sky and on the dark ground. */
function hudLabel(name, ax, ay, w, h, x, y, size, color, alignment) {
    return ui.outline(label(name, view.root, ax, ay, w, h, x, y, '', size, color, alignment));
}

/** A label on a panel that keeps inside its box in both languages. */
function panelLabel(name, parent, w, h, y, size) {
    return ui.fit(label(name, parent, 0.5, 0, w, h, 0, y, '', size, dark));
}

/**
 * Makes a button that clicks audibly before it acts. The key is kept on the button and the button
 * in view.buttons, which is how refreshTexts finds it after a change of language, so build must
 * create that list before the first call.
 */
function button(name, parent, x, y, key, onClick, w, h) {
    const b = ui.button(name, parent, x, y, textures, t(key), () => { play('click'); onClick(); }, w, h);
    b.key = key;
    view.buttons.push(b);
    return b;
}

function panel(name, height) {
    const obj = ui.node(name, view.root, 0.5, 0.5, 560, height, 0, 0);
    ui.image(obj, textures.panel);
    obj.SetActive(false);
    return obj;
}

/** The volume controls: quieter, the level, louder and mute, in one row centred at y. */
function soundRow(parent, y) {
    // The sign replaces the translated caption at once, and refreshTexts skips the keys 'quieter'
    // and 'louder' so that it stays.
    button(parent.Name + 'Quieter', parent, -190, y, 'quieter', () => changeVolume(-10), 56, 50).label.Text = '−';
    const level = label(parent.Name + 'Volume', parent, 0.5, 0, 150, 40, -88, y, '', 20, dark);
    ui.fit(level);
    button(parent.Name + 'Louder', parent, 14, y, 'louder', () => changeVolume(10), 56, 50).label.Text = '+';
    const mute = button(parent.Name + 'Mute', parent, 145, y, 'mute', toggleMute, 170, 50);
    // The start and pause screens each have such a row. Both are listed here so that refreshSound
    // keeps them showing the same volume and mute state.
    view.soundRows.push({ level, mute });
}

function build() {
    const root = ui.stretch(new V.SceneObject('LeafGame', null).AddComponent(V.Ui.UiRect).SceneObject);
    view.root = root;
    view.buttons = [];
    view.soundRows = [];
    ui.image(ui.stretch(new V.SceneObject('Background', root).AddComponent(V.Ui.UiRect).SceneObject), textures.background);

    // Leaves get a layer of their own, created before the basket, the HUD and the panels. A leaf
    // spawned much later is thus still drawn behind all of these.
    view.leafLayer = ui.stretch(new V.SceneObject('Leaves', root).AddComponent(V.Ui.UiRect).SceneObject);
    const basket = ui.node('Basket', root, 0, 0, BASKET_W, 90, state.basketX, BASKET_Y);
    ui.image(basket, textures.basket);
    view.basket = basket.GetComponent(V.Ui.UiRect);

    // The top-left corner stays free for the console's frame-rate button.
    view.score = hudLabel('Score', 0, 0, 300, 44, 300, 36, 32, white, V.Ui.TextAlignment.MiddleLeft);
    view.level = hudLabel('Level', 0, 0, 300, 30, 300, 72, 20, warm, V.Ui.TextAlignment.MiddleLeft);
    view.lives = hudLabel('Lives', 1, 0, 220, 44, -330, 36, 28, white, V.Ui.TextAlignment.MiddleRight);
    view.hearts = [];
    for (let i = 0; i < 5; i++) {
        const heart = ui.node('Heart' + i, root, 1, 0, 40, 40, -190 + i * 44, 36);
        view.hearts.push(ui.image(heart, textures.icon_heart));
    }
    view.best = hudLabel('Best', 1, 0, 400, 30, -230, 76, 20, warm, V.Ui.TextAlignment.MiddleRight);
    view.status = hudLabel('Status', 0, 1, 700, 30, 370, -22, 18, white, V.Ui.TextAlignment.MiddleLeft);
    view.keys = hudLabel('Keys', 1, 1, 520, 30, -280, -22, 16, white, V.Ui.TextAlignment.MiddleRight);
    // Offered on the menus while the game is offline, where the key line is not: connects again and sends an unsent score.
    view.reconnect = button('ReconnectButton', root, 0, 0, 'reconnect', () => net.reconnect(state.link), 220, 48);
    const reconnectRect = view.reconnect.obj.GetComponent(V.Ui.UiRect);
    // The button helper takes no anchor, so the position 0, 0 given above is provisional. Both
    // anchors move to the bottom right corner here, and the offset that follows is measured from
    // there.
    reconnectRect.AnchorMin = ui.vec(1, 1);
    reconnectRect.AnchorMax = ui.vec(1, 1);
    reconnectRect.Offset = ui.vec(-130, -34);
    view.feedTitle = hudLabel('FeedTitle', 1, 0, 300, 28, -170, 120, 18, warm, V.Ui.TextAlignment.MiddleLeft);
    view.feed = hudLabel('Feed', 1, 0, 300, 140, -170, 200, 16, white, V.Ui.TextAlignment.TopLeft);

    view.start = panel('StartScreen', 600);
    ui.image(ui.node('Logo', view.start, 0.5, 0, 96, 96, 0, 70), textures.logo);
    view.title = panelLabel('Title', view.start, 480, 46, 142, 38);
    view.news = panelLabel('News', view.start, 480, 26, 176, 17);
    view.help = panelLabel('Help', view.start, 470, 44, 212, 16);
    button('StartButton', view.start, 0, 272, 'start', () => startGame());
    button('BoardButton', view.start, 0, 338, 'leaderboard', () => showBoard());
    button('LanguageButton', view.start, -118, 402, 'language', switchLanguage, 220, 54);
    button('ErrorButton', view.start, 118, 402, 'scriptError', raiseTestError, 220, 54);
    soundRow(view.start, 462);
    button('QuitButton', view.start, 0, 526, 'quit', quit, 220, 54);

    view.over = panel('GameOverScreen', 500);
    view.overTitle = panelLabel('OverTitle', view.over, 480, 56, 72, 44);
    view.overScore = panelLabel('OverScore', view.over, 480, 34, 124, 24);
    view.overRank = panelLabel('OverRank', view.over, 480, 44, 166, 18);
    view.adButton = button('AdButton', view.over, 0, 240, 'watchAd', () => watchAd(), 420, 64);
    button('AgainButton', view.over, 0, 318, 'again', () => startGame());
    button('OverBoardButton', view.over, -118, 392, 'leaderboard', () => showBoard(), 220, 54);
    button('MenuButton', view.over, 118, 392, 'menu', () => showScreen('start'), 220, 54);

    view.board = panel('LeaderboardScreen', 560);
    view.boardTitle = panelLabel('BoardTitle', view.board, 480, 50, 64, 36);
    view.boardList = ui.fit(label('BoardList', view.board, 0.5, 0, 420, 330, 0, 262, '', 22, dark, V.Ui.TextAlignment.TopLeft));
    // Passes the remembered origin on. Without it showBoard would take the current screen,
    // 'board', as the origin, and Back would lead to the board itself.
    button('RefreshButton', view.board, -118, 480, 'refresh', () => showBoard(state.boardFrom), 220, 54);
    button('BackButton', view.board, 118, 480, 'back', () => showScreen(state.boardFrom), 220, 54);

    view.pause = panel('PauseScreen', 420);
    view.pauseTitle = panelLabel('PauseTitle', view.pause, 480, 56, 70, 44);
    view.pauseHint = panelLabel('PauseHint', view.pause, 480, 28, 116, 18);
    button('ResumeButton', view.pause, 0, 180, 'resume', () => resume());
    soundRow(view.pause, 252);
    button('PauseMenuButton', view.pause, -118, 330, 'menu', () => showScreen('start'), 220, 54);
    button('PauseQuitButton', view.pause, 118, 330, 'quit', quit, 220, 54);

    view.countdown = ui.outline(label('Countdown', root, 0.5, 0.5, 300, 160, 0, -30, '', 120, white), 4);
    view.getReady = ui.outline(label('GetReady', root, 0.5, 0.5, 600, 50, 0, 70, '', 32, warm), 3);

    // Messages come last: they are drawn in front of every screen.
    view.message = ui.fit(label('Message', root, 0.5, 0, 900, 110, 0, 140, '', 26, messageText));
    view.message.BackingColor = messageBacking;

    const behaviour = root.AddComponent(shell.JsBehaviour);
    behaviour.JsOnFrame = frame;
    // A window sent to the background pauses a round in play.
    behaviour.JsOnPauseChanged = (paused) => { if (paused && state.screen === 'play') pause(); };
}

function raiseTestError() {
    throw new Error('a test error raised from the start screen');
}

function quit() {
    V.Log.Info('leaf game: the player quit');
    V.Player.Quit();
}

function switchLanguage() {
    text.toggle();
    V.StoredSettings.SetInt(text.STORED_KEY, text.language());
    applyLanguage();
}

/**
 * Runs at start-up with the stored language and again after each switch; only switchLanguage
 * writes the setting. The ad SDK is told first, then every visible text is rewritten.
 */
function applyLanguage() {
    V.Ads.AdSdk.Language = text.language() === 1 ? V.Ads.AdLanguage.English : V.Ads.AdLanguage.Chinese;
    refreshTexts();
}

/**
 * Keeps the volume within 0 to 100, so 95 plus 10 gives 100. A step also ends muting: at 80 and
 * muted, one press of quieter gives an audible 70.
 */
function changeVolume(step) {
    state.volume = Math.min(100, Math.max(0, state.volume + step));
    state.muted = false;
    applySound();
}

function toggleMute() {
    state.muted = !state.muted;
    applySound();
}

/**
 * Muting sets only the engine's volume to 0. state.volume and its stored value keep the level, so
 * unmuting, even after a restart, returns to it.
 */
function applySound() {
    V.Audio.SoundPlayer.MasterVolume = state.muted ? 0 : state.volume / 100;
    V.StoredSettings.SetInt(VOLUME_KEY, state.volume);
    V.StoredSettings.SetInt(MUTED_KEY, state.muted ? 1 : 0);
    refreshSound();
}

function refreshSound() {
    for (const row of view.soundRows) {
        row.level.Text = state.muted ? t('muted') : t('volume', state.volume);
        row.mute.label.Text = state.muted ? t('unmute') : t('mute');
    }
}

function refreshTexts() {
    for (const b of view.buttons) {
        if (b.key !== 'quieter' && b.key !== 'louder') b.label.Text = t(b.key);
    }
    view.title.Text = t('title');
    view.news.Text = text.language() === 0 ? news.zh : news.en;
    view.help.Text = t('help');
    view.overTitle.Text = t('gameOver');
    view.boardTitle.Text = t('leaderboard');
    view.pauseTitle.Text = t('paused');
    view.pauseHint.Text = t('pausedHint');
    view.feedTitle.Text = t('feed');
    view.getReady.Text = t('getReady');
    view.overScore.Text = t('finalScore', state.score, state.best);
    view.overRank.Text = state.rank ? t(state.rank.key, state.rank.arg) : '';
    // The loop above gave the ad button and the mute buttons their plain captions. These two calls
    // must come after it, to put back 'loading', 'used' or 'unmute' where the state asks for it.
    refreshAdButton();
    refreshSound();
    refreshHud();
}

// The texts the HUD labels show, so that a frame whose figures did not change hands the shell no new text.
const hudTexts = new Map();
// Whether the reconnect button is shown; unknown until the first refresh sets it.
let reconnectShown;

/**
 * Compares with the text last written here, not with the label itself. A label handled by this
 * function must not get its Text set elsewhere, or the map goes stale and a needed update is
 * skipped. The parameter hides the text module inside this function.
 */
function hudText(label, text) {
    if (hudTexts.get(label) === text) return;
    hudTexts.set(label, text);
    label.Text = text;
}

function refreshHud() {
    const round = state.roundActive;
    view.score.Enabled = round;
    view.level.Enabled = round;
    view.lives.Enabled = round;
    hudText(view.score, t('score', state.score));
    hudText(view.level, t('level', state.level));
    hudText(view.lives, t('lives', state.lives));
    hudText(view.best, t('best', state.best));
    view.hearts.forEach((heart, i) => { heart.Enabled = round && i < state.lives; });
    hudText(view.feed, state.feed.join('\n'));
    hudText(view.keys, t('keys'));
    // Forced, because the player's name, the language or the screen may have changed while the
    // link's status stayed the same, and the status line and the reconnect button depend on those
    // too.
    refreshLink(true);
}

// The status line and the reconnect button follow the link; only a change is drawn anew.
function refreshLink(force) {
    const status = net.status(state.link);
    if (!force && status === state.linkStatus) return;
    state.linkStatus = status;
    hudText(view.status, t('player', state.playerName) + '  ·  ' + t(status));
    const offerReconnect = status === 'offline' && (state.screen === 'start' || state.screen === 'over' || state.screen === 'board');
    if (offerReconnect !== reconnectShown) {
        reconnectShown = offerReconnect;
        view.reconnect.obj.SetActive(offerReconnect);
    }
}

/** Shows a message in front of everything, long enough to read it, then fades it out. */
function toast(message) {
    view.message.Text = message;
    view.message.Color = messageText;
    // Stops the fade of an earlier message. Left running, it would make the new message
    // transparent and then blank it. The colour is reset above for the same reason: a finished
    // fade leaves it at alpha 0.
    shell.Tweens.KillTweensOf(view.message);
    // Reading time in seconds by length, held between 5 and 10. A message of 40 characters stays 3
    // + 3.2 = 6.2 seconds; up to 25 characters it is 5, and from 88 on it is 10.
    const hold = Math.min(10, Math.max(5, 3 + message.length * 0.08));
    shell.Tweens.ColorTo(view.message, ui.color(messageText.R, messageText.G, messageText.B, 0), 0.8).SetDelay(hold)
        .OnComplete(() => { view.message.Text = ''; });
}

/**
 * Every change of screen goes through here, so that exactly the matching panel is active.
 * state.screen is set first because refreshHud, through refreshLink, reads it to decide on the
 * reconnect button.
 */
function showScreen(screen) {
    state.screen = screen;
    if (screen === 'start') state.roundActive = false;
    view.start.SetActive(screen === 'start');
    view.over.SetActive(screen === 'over');
    view.board.SetActive(screen === 'board');
    view.pause.SetActive(screen === 'pause');
    view.countdown.Enabled = screen === 'countdown';
    view.getReady.Enabled = screen === 'countdown';
    view.keys.Enabled = screen === 'play' || screen === 'pause' || screen === 'countdown';
    refreshHud();
}

function clearLeaves() {
    for (const leaf of state.leaves) V.EngineObject.Destroy(leaf.obj);
    state.leaves = [];
}

/**
 * Resets everything that belongs to a round before showScreen draws it. Leaves of a round left
 * through the menu are still there until clearLeaves runs, and the timer may still be stopped from
 * a pause, hence resumeTimer.
 */
function startGame() {
    clearLeaves();
    state.score = 0; state.caught = 0; state.lives = START_LIVES; state.level = 1; state.seconds = 0;
    state.spawnIn = 0.5; state.adUsed = false; state.roundActive = true;
    resumeTimer();
    showScreen('play');
}

function pause() {
    if (state.timerInfo) state.timers.StopTimerEvent(state.timerInfo);
    showScreen('pause');
}

function resume() {
    resumeTimer();
    showScreen('play');
}

function resumeTimer() {
    if (state.timerInfo) state.timers.ResumeTimerEvent(state.timerInfo);
}

/** After the reward: a short countdown, then play goes on where the basket is. */
function startCountdown() {
    state.countdown = COUNTDOWN_SECONDS;
    // Counted down only by playFrame, so the first leaf comes 0.8 seconds after play resumes, not
    // during the countdown. gameOver has already cleared the field; score, level and seconds carry
    // on.
    state.spawnIn = 0.8;
    view.countdown.Text = String(COUNTDOWN_SECONDS);
    showScreen('countdown');
}

function spawnLeaf() {
    // Golden falls in 8% of cases; the other three share the remaining 92%, about 31% each.
    const kind = Math.random() < 0.08 ? LEAVES[3] : LEAVES[Math.floor(Math.random() * 3)];
    const x = 60 + Math.random() * (W - 120);
    const obj = ui.node('Leaf', view.leafLayer, 0, 0, 56, 56, x, -40);
    ui.image(obj, textures[kind.name]);
    // At level 1 this gives 180 to 240 units a second, at level 5 340 to 400. The speed is fixed
    // at spawning, so a level-up affects only the leaves that come after it.
    const speed = 140 + state.level * 40 + Math.random() * 60;
    // x and y here are the leaf's true position; playFrame moves them and copies them to rect.
    // drift is a sideways speed of at most 30 either way, and the random phase keeps leaves from
    // swaying in step.
    state.leaves.push({ obj, rect: obj.GetComponent(V.Ui.UiRect), x, y: -40, speed, drift: (Math.random() - 0.5) * 60, phase: Math.random() * 6, kind });
}

function popScore() {
    shell.Tweens.KillTweensOf(view.score);
    // SetTarget ties the tween to the label, so that KillTweensOf can find it on the next catch.
    // It ends at 32, the size build gave the score label; the two must agree.
    shell.Tweens.To((v) => { view.score.FontSize = v; }, 44, 32, 0.25).SetTarget(view.score).SetEase(shell.Ease.OutBack);
}

/**
 * Creates a label for each call and destroys it when the fade ends. The rise of 70 units lasts the
 * same 0.7 seconds; a longer one would go on moving a label that is gone.
 */
function floatText(x, y, content, color) {
    const lbl = ui.outline(label('Float', view.root, 0, 0, 120, 40, x, y, content, 28, color));
    const rect = lbl.Rect;
    shell.Tweens.To((v) => { rect.Offset = ui.vec(x, v); }, y, y - 70, 0.7).SetTarget(lbl).SetEase(shell.Ease.OutQuad);
    shell.Tweens.ColorTo(lbl, ui.color(color.R, color.G, color.B, 0), 0.7).OnComplete(() => V.EngineObject.Destroy(lbl.SceneObject));
}

/**
 * Scores the leaf but does not remove it: playFrame has destroyed its object and leaves it out of
 * the kept list.
 */
function catchLeaf(leaf) {
    state.score += leaf.kind.points;
    state.caught += 1;
    play(leaf.kind.sound || 'catch');
    floatText(leaf.x, BASKET_Y - 60, '+' + leaf.kind.points, leaf.kind.points > 1 ? warm : white);
    popScore();
    shell.Tweens.KillTweensOf(view.basket);
    // A squash that springs back: at 0.8 the basket is 192 wide and 72 high, at 1 it is 160 by 90
    // again. The catch test uses BASKET_W, so the wider picture catches no more.
    shell.Tweens.To((v) => { view.basket.Size = ui.vec(BASKET_W * (2 - v), 90 * v); }, 0.8, 1, 0.25).SetTarget(view.basket).SetEase(shell.Ease.OutBack);
}

/**
 * Reads only x from the leaf, which is why applyShow can pass a bare object. It may end the round
 * through gameOver, so a caller must check the screen afterwards.
 */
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

/** The game-over line about the score's submission, kept as a text key so that it follows the language. */
function setRank(key, arg) {
    state.rank = key ? { key, arg } : null;
    view.overRank.Text = key ? t(key, arg) : '';
}

function gameOver() {
    clearLeaves();
    play('gameover');
    if (state.score > state.best) {
        state.best = state.score;
        V.StoredSettings.SetInt(BEST_KEY, state.best);
    }
    view.overScore.Text = t('finalScore', state.score, state.best);
    setRank(null);
    refreshAdButton();
    showScreen('over');
    const score = state.score;
    submitScore(score, state.caught, (error, reply, lost) => {
        // The answer may come after another round has begun or the reward has let this one go on.
        // A score that has changed since means the line no longer belongs to what the panel shows.
        // lost is tested before error because a lost submission also carries an error.
        if (state.score !== score) return;
        if (lost) setRank('unsentKept');
        else if (error) setRank('submitRefused');
        else setRank('rank', reply.rank);
    });
}

// Submits a score. It is kept before it goes out and forgotten once the server has answered, so
// one that gets no answer (offline, no answer in time, the link ended, the game quit first) is
// sent once the game is online again: the best of those waiting, as the server keeps the best.
function submitScore(score, caught, done) {
    // Only a better score replaces the waiting one, and caught is stored with it as a pair. A
    // score of 0 is not kept.
    if (score > V.StoredSettings.GetInt(UNSENT_SCORE_KEY, 0)) {
        V.StoredSettings.SetInt(UNSENT_SCORE_KEY, score);
        V.StoredSettings.SetInt(UNSENT_CAUGHT_KEY, caught);
    }
    net.submit(state.link, score, caught, (error, reply, lost) => {
        // A refusal counts as an answer and clears the store too; only a lost one keeps it. With
        // 12 waiting, an answer to 9 leaves the 12 in place, while a new 15 replaces it and is
        // removed by its own answer.
        if (!lost && score >= V.StoredSettings.GetInt(UNSENT_SCORE_KEY, 0)) {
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
        // The game-over panel may still say that this very score was kept for later; its rank now
        // takes that line's place.
        if (state.screen === 'over' && state.score === score) setRank('rank', reply.rank);
    });
}

/** The ad button says what it offers now: a life, that the ad is loading, or that this round's ad is used. */
function refreshAdButton() {
    const b = view.adButton;
    b.label.Text = state.adUsed ? t('adUsed') : state.adAgent ? t('adLoading') : t('watchAd');
    ui.setEnabled(b, !state.adUsed && !state.adAgent);
}

function watchAd() {
    if (state.adUsed || state.adAgent) return;
    let settled = false;
    const agent = new shell.RewardAdAgent('945000001', state.playerName, (rewarded, message) => {
        // One load may report a failure before its close reports it again: the player hears it once.
        if (settled) return;
        settled = true;
        if (state.adAgent === agent) state.adAgent = null;
        if (rewarded) {
            // The handler is the only judge of the reward: a life only when it says so.
            state.adUsed = true;
            state.lives = 1;
            toast(t('adReward'));
            startCountdown();
        } else {
            // null means there is no wording for the player: the raw message goes to the log and
            // the screen shows a general text. adUsed stays false, so the ad may be tried again in
            // this round.
            const shown = text.adText(message);
            if (shown === null) V.Log.Warning('leaf game: the ad gave no reward: ' + message);
            toast(shown || t('adFailed'));
        }
        refreshAdButton();
    });
    // Stored before Load, so that a handler that runs during the load finds its own agent here and
    // can clear it.
    state.adAgent = agent;
    refreshAdButton();
    agent.Load();
}

function showBoard(from) {
    state.boardFrom = from || state.screen;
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

/**
 * Uses the timer manager on GameManager if there is one and adds it otherwise. The timer already
 * runs on the start screen, where onTimer ignores it; timerInfo is kept so that pause and
 * resumeTimer can stop and restart it.
 */
function startTimer() {
    const managers = V.SceneObject.Find('GameManager');
    state.timers = managers.GetComponent(shell.TimerManager) || managers.AddComponent(shell.TimerManager);
    const receiver = new V.SceneObject('DifficultyTimer', null).AddComponent(shell.JsTimerBehaviour);
    receiver.JsOnTimer = onTimer;
    state.timerInfo = new shell.TimerInfo('difficulty', receiver);
    state.timers.AddTimerEvent(state.timerInfo);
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
            // The system's own words for a failure stay in the log: the screen speaks the player's
            // language, and shows the server's own reason for a kick.
            toast(t(kind === 'noServer' ? 'noServerShown' : kind, detail));
            V.Log.Warning('game server: ' + t(kind, detail));
            refreshHud();
        },
        onScore: (name, score) => {
            // Newest first, at most six lines. Each is stored as finished text, so lines already
            // in the feed keep their language after a switch.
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
    // Later sources win: a moved pointer replaces what the keys gave, and autoplay replaces both.
    // The clamp then keeps the whole basket on screen, its centre between 80 and 1200.
    let x = state.basketX;
    if (C.IsKeyDown(Key.Left)) x -= BASKET_SPEED * dt;
    if (C.IsKeyDown(Key.Right)) x += BASKET_SPEED * dt;
    // Only a pointer that moved steers: where it was left (on a button, on the ad's close button) does not.
    if (Math.abs(mouse.X - state.lastMouseX) > 0.5) x = mouse.X;
    if (shell.LaunchOptions.Autoplay) x = bot.steer(state, x, dt, BASKET_SPEED);
    state.basketX = Math.min(Math.max(x, BASKET_W / 2), W - BASKET_W / 2);
    view.basket.Offset = ui.vec(state.basketX, BASKET_Y);
}

function handleKeys() {
    const C = V.Controls;
    const Key = V.Rendering.Key;
    if (C.IsKeyPressed(Key.M)) toggleMute();
    if (!C.IsKeyPressed(Key.P) && !C.IsKeyPressed(Key.Escape)) return;
    // One chain, so that a press does one thing: with separate tests, the pause just set would be
    // resumed in the same call.
    if (state.screen === 'play') pause();
    else if (state.screen === 'pause') resume();
    else if (state.screen === 'board' && C.IsKeyPressed(Key.Escape)) showScreen(state.boardFrom);
}

function frame() {
    // Caps a long frame, so that after a stall the leaves do not jump past the basket. At level 1
    // a leaf moves at most 240 × 0.05 = 12 units a frame, while the catch zone is 50 high.
    const dt = Math.min(V.Time.UnscaledDeltaTime, 0.05);
    // Polled first, so that the status line and the actions waiting for the link see this frame's
    // news.
    net.poll(state.link);
    refreshLink(false);
    bot.runPending();
    if (shell.LaunchOptions.Autoplay) bot.drive(state, { startGame, showBoard, showScreen });
    handleKeys();
    if (state.screen === 'countdown') countdownFrame(dt);
    else if (state.screen === 'play') playFrame(dt);
    // Updated on every screen, after any move of the basket. Pointer movement over a menu is thus
    // used up and does not pull the basket along when play begins.
    state.lastMouseX = V.Controls.MousePosition.X;
}

function countdownFrame(dt) {
    moveBasket(dt);
    state.countdown -= dt;
    if (state.countdown <= 0) {
        resume();
        return;
    }
    // Rounded up, so each figure stands for a full second: 2.4 shows 3, and 0 is not shown because
    // play has resumed by then.
    view.countdown.Text = String(Math.ceil(state.countdown));
}

function playFrame(dt) {
    moveBasket(dt);
    state.spawnIn -= dt;
    if (state.spawnIn <= 0) {
        spawnLeaf();
        // The gap shrinks with the level: 0.98 seconds at level 1, 0.26 at level 7 and the floor
        // of 0.25 from level 8. The random factor of 0.7 to 1.3 makes it 0.69 to 1.27 at level 1.
        state.spawnIn = Math.max(0.25, 1.1 - state.level * 0.12) * (0.7 + Math.random() * 0.6);
    }
    // Survivors go to a new list, as removing from state.leaves while walking through it would
    // skip leaves.
    const kept = [];
    for (const leaf of state.leaves) {
        leaf.phase += dt * 2.5;
        leaf.y += leaf.speed * dt;
        leaf.x += Math.sin(leaf.phase) * leaf.drift * dt;
        // Caught while the leaf's y is between 600 and 650 and its x less than 80 from the
        // basket's centre. Below 650 it is out of reach and counts as missed only past 750, when
        // it has left the screen.
        if (leaf.y >= BASKET_Y - 40 && leaf.y <= BASKET_Y + 10 && Math.abs(leaf.x - state.basketX) < BASKET_W / 2) {
            V.EngineObject.Destroy(leaf.obj);
            catchLeaf(leaf);
            continue;
        }
        if (leaf.y > H + 30) {
            V.EngineObject.Destroy(leaf.obj);
            missLeaf(leaf);
            // The miss may have ended the round, and gameOver has then destroyed the remaining
            // leaves and emptied the list. Going on would put kept, with its destroyed objects,
            // back into state.leaves.
            if (state.screen !== 'play') return;
            continue;
        }
        leaf.rect.Offset = ui.vec(leaf.x, leaf.y);
        kept.push(leaf);
    }
    state.leaves = kept;
    // Shows what the catches and misses of this frame changed, since catchLeaf and missLeaf leave
    // these figures to it.
    refreshHud();
}

/**
 * Opens the screen asked for at launch; with any other value the start screen stays. The cases
 * that need the server are queued and run from frame() once the link is up.
 */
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

function loadSettings() {
    state.best = V.StoredSettings.GetInt(BEST_KEY, 0);
    text.set(V.StoredSettings.GetInt(text.STORED_KEY, 0));
    state.volume = Math.min(100, Math.max(0, V.StoredSettings.GetInt(VOLUME_KEY, DEFAULT_VOLUME)));
    state.muted = V.StoredSettings.GetInt(MUTED_KEY, 0) === 1;
    // Set directly and not through applySound, which would also refresh the sound rows that build
    // has yet to create.
    V.Audio.SoundPlayer.MasterVolume = state.muted ? 0 : state.volume / 100;
}

// The order is needed: build uses the loaded textures, and the connection's handlers,
// applyLanguage and showScreen all write to the view that build fills. applyShow comes after
// showScreen('start'), which would otherwise cover the screen it opens.
exports.main = () => {
    loadAssets();
    loadSettings();
    state.playerName = shell.LaunchOptions.PlayerName || 'player';
    state.lastMouseX = V.Controls.MousePosition.X;
    shell.RewardAdAgent.Init();
    build();
    startTimer();
    connect();
    applyLanguage();
    showScreen('start');
    applyShow(shell.LaunchOptions.Show);
    // The start-up benchmark waits for the words "leaf game started" in the output, so they must
    // stay as they are and be logged last, when main has done its work.
    V.Log.Info('leaf game started: ' + (news.served ? 'served content' : 'packaged content'));
};

// Shared by reference, so readers see the game live. Hold on to state itself and not to
// state.leaves or state.feed, which are replaced by new arrays during play.
exports.state = state;
