// Timers and microtasks on the main thread. The shell keeps only the time the next timer is due
// (told through host.setNextDue), so a frame with nothing due costs no call into the script
// engine; when one is due, the shell calls runNext once per due timer, so the microtasks a timer
// callback queues run before the next callback. Evaluates to a function that takes the
// environment's module host and returns { runNext }.
(function (host) {
    'use strict';
    // Timers ordered by due time, then by the order they were scheduled; cancelled ones are
    // dropped when they reach the top, or all at once when they make up most of the heap (a
    // long timeout cleared and set again every frame would otherwise pile up until it is due).
    const heap = [];
    const active = new Map();
    let nextId = 1;
    let nextSeq = 0;
    let inPass = false;
    let passLimit = 0;
    let cancelledInHeap = 0;

    function earlier(a, b) {
        return a.due < b.due || (a.due === b.due && a.seq < b.seq);
    }

    function push(timer) {
        timer.inHeap = true;
        heap.push(timer);
        let i = heap.length - 1;
        while (i > 0) {
            const parent = (i - 1) >> 1;
            if (!earlier(heap[i], heap[parent])) {
                break;
            }
            [heap[i], heap[parent]] = [heap[parent], heap[i]];
            i = parent;
        }
    }

    function pop() {
        const top = heap[0];
        top.inHeap = false;
        const last = heap.pop();
        if (heap.length > 0) {
            heap[0] = last;
            siftDown(0);
        }
        return top;
    }

    function siftDown(i) {
        for (;;) {
            const left = 2 * i + 1;
            const right = left + 1;
            let least = i;
            if (left < heap.length && earlier(heap[left], heap[least])) {
                least = left;
            }
            if (right < heap.length && earlier(heap[right], heap[least])) {
                least = right;
            }
            if (least === i) {
                return;
            }
            [heap[i], heap[least]] = [heap[least], heap[i]];
            i = least;
        }
    }

    function dropCancelled() {
        while (heap.length > 0 && heap[0].cancelled) {
            pop();
            cancelledInHeap--;
        }
    }

    function sweepCancelled() {
        let kept = 0;
        for (const timer of heap) {
            if (timer.cancelled) {
                timer.inHeap = false;
            } else {
                heap[kept++] = timer;
            }
        }
        heap.length = kept;
        cancelledInHeap = 0;
        for (let i = (kept >> 1) - 1; i >= 0; i--) {
            siftDown(i);
        }
    }

    function announce() {
        dropCancelled();
        host.setNextDue(heap.length > 0 ? heap[0].due : Infinity);
    }

    function report(e) {
        host.reportError(e instanceof Error ? e : new Error(String(e)));
    }

    function schedule(name, fn, delay, args, repeats) {
        if (typeof fn !== 'function') {
            throw new TypeError(name + ' needs a function');
        }
        const ms = Number(delay) > 0 ? Number(delay) : 0;
        const timer = { id: nextId++, fn, args, interval: repeats ? ms : -1, due: host.now() + ms, seq: nextSeq++, cancelled: false, inHeap: false };
        active.set(timer.id, timer);
        push(timer);
        if (!inPass && heap[0] === timer) {
            host.setNextDue(timer.due);
        }
        return timer.id;
    }

    function clear(id) {
        const timer = active.get(id);
        if (timer === undefined) {
            return;
        }
        // What the timer holds goes at once; its place in the heap when it reaches the top or in a sweep.
        timer.cancelled = true;
        timer.fn = null;
        timer.args = null;
        active.delete(id);
        if (timer.inHeap) {
            cancelledInHeap++;
        }
        if (!inPass) {
            if (cancelledInHeap > 64 && cancelledInHeap * 2 > heap.length) {
                sweepCancelled();
            }
            announce();
        }
    }

    globalThis.setTimeout = function setTimeout(fn, delay, ...args) {
        return schedule('setTimeout', fn, delay, args, false);
    };
    globalThis.setInterval = function setInterval(fn, delay, ...args) {
        return schedule('setInterval', fn, delay, args, true);
    };
    globalThis.clearTimeout = function clearTimeout(id) {
        clear(id);
    };
    globalThis.clearInterval = function clearInterval(id) {
        clear(id);
    };
    globalThis.queueMicrotask = function queueMicrotask(fn) {
        if (typeof fn !== 'function') {
            throw new TypeError('queueMicrotask needs a function');
        }
        Promise.resolve().then(() => {
            try {
                fn();
            } catch (e) {
                report(e);
            }
        });
    };

    return {
        // Runs the next timer due at `now` that was scheduled before this pass began (first marks
        // the start of a pass), and says whether it ran one; timers scheduled during the pass,
        // and intervals it rescheduled, wait for the next pass.
        runNext(now, first) {
            if (first) {
                inPass = true;
                passLimit = nextSeq;
            }
            dropCancelled();
            const top = heap[0];
            if (top === undefined || top.due > now || top.seq >= passLimit) {
                inPass = false;
                announce();
                return false;
            }
            pop();
            if (top.interval < 0) {
                active.delete(top.id);
            }
            try {
                top.fn.apply(undefined, top.args);
            } catch (e) {
                report(e);
            }
            if (top.interval >= 0 && !top.cancelled) {
                const next = top.due + top.interval;
                top.due = next > now ? next : now + top.interval;
                top.seq = nextSeq++;
                push(top);
            }
            return true;
        },
    };
})
