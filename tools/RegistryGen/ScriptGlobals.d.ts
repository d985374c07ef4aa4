// The script environment's own globals and built-in module, beside the registered types.

declare module 'vesta' {
    /** Calls fn once per frame, after the timers that are due; a failure is logged and the other handlers still run. */
    export function onFrame(fn: () => void): void;
    /** Stops calling fn once per frame. */
    export function offFrame(fn: () => void): void;
}

/** Writes one line to the engine's log (standard output, logs/latest.log, the in-game console); an attached debugger still shows it. */
declare var console: {
    /** Information. */
    log(...data: any[]): void;
    /** Information. */
    info(...data: any[]): void;
    /** Information. */
    debug(...data: any[]): void;
    /** A warning. */
    warn(...data: any[]): void;
    /** An error. */
    error(...data: any[]): void;
    /** An error line "Assertion failed: …" when condition is falsy. */
    assert(condition?: any, ...data: any[]): void;
    /** Information with the calling script's stack. */
    trace(...data: any[]): void;
};

/** Calls handler with the extra arguments once, at the first frame at least timeout milliseconds from now; returns its id. */
declare function setTimeout<TArgs extends any[]>(handler: (...args: TArgs) => void, timeout?: number, ...args: TArgs): number;
/** Calls handler with the extra arguments every timeout milliseconds, at most once a frame, until cleared; returns its id. */
declare function setInterval<TArgs extends any[]>(handler: (...args: TArgs) => void, timeout?: number, ...args: TArgs): number;
/** Cancels a timer; an unknown id does nothing. */
declare function clearTimeout(id: number | undefined): void;
/** Cancels a timer; an unknown id does nothing. */
declare function clearInterval(id: number | undefined): void;
/** Calls callback once the current script work is done, before the next timer or frame. */
declare function queueMicrotask(callback: () => void): void;

/** Encodes text as UTF-8. */
declare class TextEncoder {
    readonly encoding: 'utf-8';
    encode(input?: string): Uint8Array;
    encodeInto(source: string, destination: Uint8Array): { read: number; written: number };
}

/** Decodes UTF-8 bytes to text. */
declare class TextDecoder {
    constructor(label?: string, options?: { fatal?: boolean; ignoreBOM?: boolean });
    readonly encoding: 'utf-8';
    readonly fatal: boolean;
    readonly ignoreBOM: boolean;
    decode(input?: ArrayBuffer | ArrayBufferView, options?: { stream?: boolean }): string;
}
