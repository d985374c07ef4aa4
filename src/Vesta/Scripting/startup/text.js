// TextEncoder and TextDecoder for UTF-8, as the encoding standard defines them: lone surrogates
// encode as U+FFFD, malformed input decodes to U+FFFD (or fails when fatal), a leading byte-order
// mark is dropped unless ignoreBOM, and { stream: true } keeps a split sequence for the next call.
// Evaluates to a function that takes the environment's module host.
(function () {
    'use strict';
    const REPLACEMENT = 0xfffd;
    const LABELS = ['unicode-1-1-utf-8', 'unicode11utf8', 'unicode20utf8', 'utf-8', 'utf8', 'x-unicode20utf8'];

    function encodeInto(text, bytes) {
        let read = 0;
        let written = 0;
        while (read < text.length) {
            let code = text.charCodeAt(read);
            let units = 1;
            if (code >= 0xd800 && code <= 0xdfff) {
                const next = read + 1 < text.length ? text.charCodeAt(read + 1) : 0;
                if (code <= 0xdbff && next >= 0xdc00 && next <= 0xdfff) {
                    code = 0x10000 + ((code - 0xd800) << 10) + (next - 0xdc00);
                    units = 2;
                } else {
                    code = REPLACEMENT;
                }
            }
            const size = code < 0x80 ? 1 : code < 0x800 ? 2 : code < 0x10000 ? 3 : 4;
            if (written + size > bytes.length) {
                break;
            }
            if (size === 1) {
                bytes[written++] = code;
            } else if (size === 2) {
                bytes[written++] = 0xc0 | (code >> 6);
                bytes[written++] = 0x80 | (code & 0x3f);
            } else if (size === 3) {
                bytes[written++] = 0xe0 | (code >> 12);
                bytes[written++] = 0x80 | ((code >> 6) & 0x3f);
                bytes[written++] = 0x80 | (code & 0x3f);
            } else {
                bytes[written++] = 0xf0 | (code >> 18);
                bytes[written++] = 0x80 | ((code >> 12) & 0x3f);
                bytes[written++] = 0x80 | ((code >> 6) & 0x3f);
                bytes[written++] = 0x80 | (code & 0x3f);
            }
            read += units;
        }
        return { read, written };
    }

    class TextEncoder {
        get encoding() {
            return 'utf-8';
        }

        encode(input = '') {
            const text = String(input);
            // A UTF-16 code unit never takes more than three bytes.
            const bytes = new Uint8Array(text.length * 3);
            return bytes.slice(0, encodeInto(text, bytes).written);
        }

        encodeInto(source, destination) {
            if (!(destination instanceof Uint8Array)) {
                throw new TypeError('encodeInto needs a Uint8Array');
            }
            return encodeInto(String(source), destination);
        }
    }

    function bytesOf(input) {
        if (input === undefined) {
            return new Uint8Array(0);
        }
        if (input instanceof ArrayBuffer) {
            return new Uint8Array(input);
        }
        if (ArrayBuffer.isView(input)) {
            return new Uint8Array(input.buffer, input.byteOffset, input.byteLength);
        }
        throw new TypeError('decode needs an ArrayBuffer or a view of one');
    }

    class Units {
        constructor() {
            this.parts = [];
            this.chunk = [];
        }

        add(code) {
            if (code > 0xffff) {
                code -= 0x10000;
                this.chunk.push(0xd800 + (code >> 10), 0xdc00 + (code & 0x3ff));
            } else {
                this.chunk.push(code);
            }
            if (this.chunk.length >= 8192) {
                this.parts.push(String.fromCharCode.apply(null, this.chunk));
                this.chunk = [];
            }
        }

        text() {
            return this.parts.join('') + String.fromCharCode.apply(null, this.chunk);
        }
    }

    class TextDecoder {
        #fatal;
        #ignoreBOM;
        #pending = new Uint8Array(0);
        #started = false;

        constructor(label = 'utf-8', options = undefined) {
            if (!LABELS.includes(String(label).trim().toLowerCase())) {
                throw new RangeError("The encoding label provided ('" + label + "') is invalid.");
            }
            this.#fatal = Boolean(options && options.fatal);
            this.#ignoreBOM = Boolean(options && options.ignoreBOM);
        }

        get encoding() {
            return 'utf-8';
        }

        get fatal() {
            return this.#fatal;
        }

        get ignoreBOM() {
            return this.#ignoreBOM;
        }

        decode(input = undefined, options = undefined) {
            const stream = Boolean(options && options.stream);
            let bytes = bytesOf(input);
            if (this.#pending.length > 0) {
                const joined = new Uint8Array(this.#pending.length + bytes.length);
                joined.set(this.#pending);
                joined.set(bytes, this.#pending.length);
                bytes = joined;
                this.#pending = new Uint8Array(0);
            }
            const out = new Units();
            const fail = () => {
                if (this.#fatal) {
                    this.#pending = new Uint8Array(0);
                    this.#started = false;
                    throw new TypeError('The encoded data was not valid for encoding utf-8');
                }
                out.add(REPLACEMENT);
            };
            let code = 0;
            let needed = 0;
            let seen = 0;
            let lower = 0x80;
            let upper = 0xbf;
            let start = 0;
            for (let i = 0; i < bytes.length; i++) {
                const byte = bytes[i];
                if (needed === 0) {
                    start = i;
                    if (byte <= 0x7f) {
                        out.add(byte);
                    } else if (byte >= 0xc2 && byte <= 0xdf) {
                        needed = 1;
                        code = byte & 0x1f;
                    } else if (byte >= 0xe0 && byte <= 0xef) {
                        lower = byte === 0xe0 ? 0xa0 : 0x80;
                        upper = byte === 0xed ? 0x9f : 0xbf;
                        needed = 2;
                        code = byte & 0x0f;
                    } else if (byte >= 0xf0 && byte <= 0xf4) {
                        lower = byte === 0xf0 ? 0x90 : 0x80;
                        upper = byte === 0xf4 ? 0x8f : 0xbf;
                        needed = 3;
                        code = byte & 0x07;
                    } else {
                        fail();
                    }
                    continue;
                }
                if (byte < lower || byte > upper) {
                    code = needed = seen = 0;
                    lower = 0x80;
                    upper = 0xbf;
                    fail();
                    // The byte that broke the sequence starts the next one.
                    i--;
                    continue;
                }
                lower = 0x80;
                upper = 0xbf;
                code = (code << 6) | (byte & 0x3f);
                if (++seen === needed) {
                    out.add(code);
                    code = needed = seen = 0;
                }
            }
            if (needed !== 0) {
                if (stream) {
                    this.#pending = bytes.slice(start);
                } else {
                    fail();
                }
            }
            let text = out.text();
            if (!this.#started && text.length > 0) {
                this.#started = true;
                if (!this.#ignoreBOM && text.charCodeAt(0) === 0xfeff) {
                    text = text.substring(1);
                }
            }
            if (!stream) {
                this.#pending = new Uint8Array(0);
                this.#started = false;
            }
            return text;
        }
    }

    globalThis.TextEncoder = TextEncoder;
    globalThis.TextDecoder = TextDecoder;
})
