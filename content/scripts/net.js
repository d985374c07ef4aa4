// The game's link to the game server: log in with the player's name, submit scores, read the
// leaderboard, hear other players' scores, and say plainly when the link is refused or ends. A lost
// link comes back by itself; after a kick it waits for the player to ask (reconnect).
const shell = require('shell');
const Nodes = shell.System.Text.Json.Nodes;

const SUBMIT = 'leaf.score.submit';
const BOARD = 'leaf.board.top';
const SCORE_PUSH = 'leaf.onScore';
const DUPLICATE_LOGIN = 'duplicateLogin';

const REQUEST_TIMEOUT_MS = 10000;
const RECONNECT_MAX_DELAY_MS = 15000;

// NetWorkState values.
const CONNECTING = 1, CONNECTED = 2, DISCONNECTED = 3, TIMEOUT = 4, ERROR = 5;

const toJson = (value) => Nodes.JsonNode.Parse(JSON.stringify(value)).AsObject();
const fromJson = (node) => JSON.parse(node.ToJsonString());
const stateNumber = (state) => (typeof state === 'number' ? state : Number(state));

/**
 * Opens a link. events: onOnline(name, again) once per accepted login (again: after the link had
 * ended), onProblem(kind, detail) with kind one of 'noServer', 'kicked', 'kickedWhy', 'lost',
 * 'timeout', reported once until the link is up again, onScore(name, score).
 */
exports.connect = (host, port, name, events) => {
    const client = new shell.CorvaneClient();
    client.requestTimeout = REQUEST_TIMEOUT_MS;
    client.autoReconnect = true;
    client.reconnectMaxDelay = RECONNECT_MAX_DELAY_MS;
    const link = { client, online: false, closing: false, troubled: false, everOnline: false, name };
    const problem = (kind, detail) => {
        if (link.closing || link.troubled) return;
        link.troubled = true;
        events.onProblem(kind, detail);
    };

    // Listeners stay with the client across its connections: set once.
    client.on(SCORE_PUSH, (msg) => {
        const m = fromJson(msg);
        events.onScore(m.name, m.score);
    });
    client.add_NetWorkStateChangedEvent((state) => {
        const n = stateNumber(state);
        if (n === DISCONNECTED || n === TIMEOUT || n === ERROR) link.online = false;
        const kick = n === DISCONNECTED ? client.kickReason : null;
        if (kick) {
            const reason = fromJson(kick);
            if (reason.code === DUPLICATE_LOGIN) problem('kicked', '');
            else problem('kickedWhy', reason.reason || '—');
        } else if (n === TIMEOUT) {
            problem('timeout', '');
        } else if (n === DISCONNECTED && link.everOnline) {
            problem('lost', '');
        }
    });
    client.onConnect = () => {
        // The handshake callback runs once the server has accepted the login, with its user object.
        client.connect(toJson({ name }), (user) => {
            const data = fromJson(user);
            // A login the server refuses is kicked next; the kick says why.
            if (data.rejected) return;
            const again = link.everOnline || link.troubled;
            link.online = true;
            link.everOnline = true;
            link.troubled = false;
            link.name = data.name || name;
            events.onOnline(link.name, again);
        });
    };
    client.onConnectError = (text) => {
        link.online = false;
        problem('noServer', host + ':' + port + ' — ' + String(text).split('\n')[0]);
    };
    client.initClient(host, port);
    return link;
};

/** Delivers the link's queued events and starts a reconnect that is due; call once per frame. */
exports.poll = (link) => {
    if (link) link.client.ProcessEvents();
};

/** 'online', 'connecting' while an attempt is under way, or 'offline' (reconnect may be offered). */
exports.status = (link) => {
    if (!link) return 'offline';
    if (link.online) return 'online';
    const n = stateNumber(link.client.netWorkState);
    return n === CONNECTING || n === CONNECTED ? 'connecting' : 'offline';
};

/** Connects again at once, also after a kick; does nothing while online or connecting. */
exports.reconnect = (link) => {
    if (!link || exports.status(link) !== 'offline') return;
    link.troubled = false;
    link.client.reconnect();
};

// done(null, data) with the answer of code 200; done(reason, null, lost) otherwise, lost being true
// when no answer came at all (offline, no answer in time, the link ended).
function ask(link, route, msg, done) {
    if (!link || !link.online) { done('offline', null, true); return; }
    link.client.request(route, toJson(msg), (reply) => {
        const data = fromJson(reply);
        if (data.error) done(data.error.reason, null, true);
        else if (data.code === 200) done(null, data, false);
        else done(data.message || ('code ' + data.code), null, false);
    });
}

/** Submits a score; done(error, { best, rank }, lost). */
exports.submit = (link, score, caught, done) => ask(link, SUBMIT, { score, caught }, done);

/** Reads the leaderboard; done(error, entries). */
exports.leaderboard = (link, done) => ask(link, BOARD, {}, (error, data) => done(error, data && data.entries));

/** Ends the link without reporting a problem. */
exports.close = (link) => {
    if (!link) return;
    link.closing = true;
    link.client.disconnect();
};
