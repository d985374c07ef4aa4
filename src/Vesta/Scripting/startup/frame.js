// Per-frame work on the script side, so that one call from the shell runs many script functions.
// Evaluates to a function that takes the environment's module host and returns the frame API.
(function (host) {
    'use strict';
    const handlers = [];
    const slots = [];
    let queue = new Int32Array(256);

    function report(e) {
        host.reportError(e instanceof Error ? e : new Error(String(e)));
    }

    return {
        // Handlers that scripts add with require('vesta').onFrame; run on every tick.
        onFrame(fn) {
            if (typeof fn !== 'function') {
                throw new TypeError('onFrame needs a function');
            }
            handlers.push(fn);
        },
        offFrame(fn) {
            const at = handlers.indexOf(fn);
            if (at >= 0) {
                handlers.splice(at, 1);
            }
        },
        tick() {
            for (const fn of handlers.slice()) {
                try {
                    fn();
                } catch (e) {
                    report(e);
                }
            }
        },
        // Frame slots: the shell stores a function per slot and queues slot numbers in the order
        // their moments came; run calls them in that order.
        setSlot(slot, fn) {
            slots[slot] = fn;
        },
        // The shell writes slot numbers straight into this array before it calls run.
        queue() {
            return queue;
        },
        grow(capacity) {
            queue = new Int32Array(Math.max(capacity, queue.length * 2));
            return queue;
        },
        run(count) {
            for (let i = 0; i < count; i++) {
                const fn = slots[queue[i]];
                if (fn) {
                    try {
                        fn();
                    } catch (e) {
                        report(e);
                    }
                }
            }
        },
    };
})
