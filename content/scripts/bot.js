// Scripted play (--autoplay): steers the basket toward the lowest leaf at the basket's own speed,
// starts a new round after each game over and opens the leaderboard in between.
let wait = 0;
let pending = [];

/** Where the bot moves the basket this frame. */
exports.steer = (state, x, dt, speed) => {
    let target = null;
    for (const leaf of state.leaves) {
        if (leaf.y < 700 && (target === null || leaf.y > target.y)) target = leaf;
    }
    if (target === null) return x;
    const step = speed * 0.55 * dt;
    return x + Math.max(-step, Math.min(step, target.x - x));
};

/** Moves between screens the way a player would. */
exports.drive = (state, game) => {
    wait -= 1 / 60;
    if (wait > 0) return;
    if (state.screen === 'start') { wait = 1; game.startGame(); }
    else if (state.screen === 'over') { wait = 2; game.showBoard(); }
    else if (state.screen === 'board') { wait = 2; game.startGame(); }
};

/** Runs what waits for a condition that now holds; call once per frame. */
exports.runPending = () => {
    pending = pending.filter((p) => { if (p.ready()) { p.run(); return false; } return true; });
};

/** Runs then() once the game server link is up. */
exports.whenOnline = (state, then) => {
    pending.push({ ready: () => state.link && state.link.online, run: then });
};
