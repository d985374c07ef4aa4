// The game's link to the game server: log in with the player's name, submit scores, read the
// leaderboard, hear other players' scores, and say plainly when the link is refused or ends.
const shell = require('shell');
const Nodes = shell.System.Text.Json.Nodes;

const SUBMIT = 'leaf.score.submit';
const BOARD = 'leaf.board.top';
const SCORE_PUSH = 'leaf.onScore';

// NetWorkState values.
const CONNECTED = 2, DISCONNECTED = 3, TIMEOUT = 4, ERROR = 5;

const toJson = (value) => Nodes.JsonNode.Parse(JSON.stringify(value)).AsObject();
const fromJson = (node) => JSON.parse(node.ToJsonString());
const stateNumber = (state) => (typeof state === 'number' ? state : Number(state));

/**
 * Opens a connection. events: onOnline(name), onProblem(kind, detail) with kind one of
 * 'noServer', 'kicked', 'lost', 'timeout', onScore(name, score).
 */
exports.connect = (host, port, name, events) => {
    const client = new shell.CorvaneClient();
    const link = { client, online: false, kicked: false, closing: false, name };

    client.add_NetWorkStateChangedEvent((state) => {
        const n = stateNumber(state);
        if (n === CONNECTED) return;
        const wasOnline = link.online;
        if (n === DISCONNECTED || n === TIMEOUT || n === ERROR) link.online = false;
        if (link.closing) return;
        if (link.kicked) return;
        if (n === TIMEOUT) events.onProblem('timeout', '');
        else if (n === DISCONNECTED && wasOnline) events.onProblem('lost', '');
    });
    client.onConnect = () => {
        // The handshake callback runs once the server has accepted the login, with its user object.
        client.connect(toJson({ name }), (user) => {
            const data = fromJson(user);
            if (data.rejected) {
                // The server kicks this login next; say why before the link drops.
                link.kicked = true;
                events.onProblem('kicked', data.rejected);
                return;
            }
            link.online = true;
            link.name = data.name || name;
            client.on(SCORE_PUSH, (msg) => {
                const m = fromJson(msg);
                events.onScore(m.name, m.score);
            });
            events.onOnline(link.name);
        });
    };
    client.onConnectError = (text) => {
        link.online = false;
        events.onProblem('noServer', String(text).split('\n')[0]);
    };
    client.initClient(host, port);
    return link;
};

/** Delivers the link's queued events; call once per frame (also after the client is torn down: its last state change is queued then). */
exports.poll = (link) => {
    if (link) link.client.ProcessEvents();
};

/** Submits a score; done(error, { best, rank }). */
exports.submit = (link, score, caught, done) => {
    if (!link || !link.online) { done('offline'); return; }
    link.client.request(SUBMIT, toJson({ score, caught }), (reply) => {
        const data = fromJson(reply);
        if (data.code === 200) done(null, data); else done(data.message || ('code ' + data.code));
    });
};

/** Reads the leaderboard; done(error, entries). */
exports.leaderboard = (link, done) => {
    if (!link || !link.online) { done('offline'); return; }
    link.client.request(BOARD, toJson({}), (reply) => {
        const data = fromJson(reply);
        if (data.code === 200) done(null, data.entries); else done(data.message || ('code ' + data.code));
    });
};

/** Ends the link without reporting a problem. */
exports.close = (link) => {
    if (!link) return;
    link.closing = true;
    link.client.disconnect();
};
