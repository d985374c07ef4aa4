// The console: each call writes one line to the engine's log (standard output, the log file, the
// in-game console) and still reaches V8's own console, which an attached debugger shows.
// Evaluates to a function that takes the environment's module host and returns how the console
// describes a value, for the shell's own uses.
(function (host) {
    'use strict';
    const native = globalThis.console || (globalThis.console = {});
    const levels = { log: 'info', info: 'info', debug: 'info', warn: 'warn', error: 'error' };

    // Objects as compact JSON, with what JSON cannot say (cycles, shell objects, BigInts, errors) in words.
    function show(value, ancestors) {
        if (value === null) {
            return 'null';
        }
        switch (typeof value) {
            case 'undefined':
                return 'undefined';
            case 'number':
            case 'boolean':
                return String(value);
            case 'bigint':
                return value + 'n';
            case 'string':
                return JSON.stringify(value);
            case 'symbol':
                return value.toString();
        }
        const described = host.describe(value);
        if (described !== undefined) {
            return described;
        }
        if (typeof value === 'function') {
            return value.name ? '[Function ' + value.name + ']' : '[Function]';
        }
        if (ancestors.includes(value)) {
            return '"[Circular]"';
        }
        if (value instanceof Error) {
            return JSON.stringify(String(value));
        }
        ancestors.push(value);
        try {
            if (typeof value.toJSON === 'function') {
                return show(value.toJSON(), ancestors);
            }
            if (value instanceof ArrayBuffer) {
                return '[ArrayBuffer ' + value.byteLength + ']';
            }
            if (ArrayBuffer.isView(value)) {
                return value instanceof DataView ? '[DataView ' + value.byteLength + ']' : '[' + Array.from(value, String).join(',') + ']';
            }
            if (value instanceof Map || value instanceof Set) {
                return show(Array.from(value), ancestors);
            }
            if (Array.isArray(value)) {
                return '[' + value.map((item) => (item === undefined || typeof item === 'function' ? 'null' : show(item, ancestors))).join(',') + ']';
            }
            const members = [];
            for (const key of Object.keys(value)) {
                const item = value[key];
                if (item !== undefined && typeof item !== 'function' && typeof item !== 'symbol') {
                    members.push(JSON.stringify(key) + ':' + show(item, ancestors));
                }
            }
            return '{' + members.join(',') + '}';
        } finally {
            ancestors.pop();
        }
    }

    function format(args) {
        return args.map((arg) => {
            if (typeof arg === 'string') {
                return arg;
            }
            if (arg instanceof Error) {
                return String(arg);
            }
            try {
                return show(arg, []);
            } catch (e) {
                return '[unprintable: ' + e + ']';
            }
        }).join(' ');
    }

    for (const name of Object.keys(levels)) {
        const original = native[name];
        native[name] = function (...args) {
            host.log(levels[name], format(args));
            if (typeof original === 'function') {
                original.apply(native, args);
            }
        };
    }

    const originalAssert = native.assert;
    native.assert = function (condition, ...args) {
        if (!condition) {
            host.log('error', 'Assertion failed' + (args.length > 0 ? ': ' + format(args) : ''));
        }
        if (typeof originalAssert === 'function') {
            originalAssert.call(native, condition, ...args);
        }
    };

    const originalTrace = native.trace;
    native.trace = function (...args) {
        const frames = String(new Error().stack).split('\n').slice(2).join('\n');
        host.log('info', 'Trace' + (args.length > 0 ? ': ' + format(args) : '') + (frames ? '\n' + frames : ''));
        if (typeof originalTrace === 'function') {
            originalTrace.apply(native, args);
        }
    };

    return { describe: (value) => show(value, []) };
})
