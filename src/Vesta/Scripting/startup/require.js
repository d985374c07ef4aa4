// The module system: CommonJS modules read through the shell's loader. Evaluates to a function
// that takes the environment's module host and returns `require`.
(function (host) {
    'use strict';
    const cache = Object.create(null);

    function normalize(path) {
        const parts = [];
        for (const part of path.split('/')) {
            if (part === '' || part === '.') {
                continue;
            }
            if (part === '..') {
                if (parts.length === 0) {
                    throw new Error('module path leaves the script folder: ' + path);
                }
                parts.pop();
            } else {
                parts.push(part);
            }
        }
        return parts.join('/');
    }

    function dirname(file) {
        const slash = file.lastIndexOf('/');
        return slash < 0 ? '' : file.substring(0, slash);
    }

    function resolve(id, fromDir) {
        const relative = id.startsWith('./') || id.startsWith('../');
        const base = normalize(relative ? fromDir + '/' + id : id);
        const candidates = [base, base + '.js', base + '.json', base + '/index.js'];
        for (const candidate of candidates) {
            if (candidate !== '' && host.fileExists(candidate)) {
                return candidate;
            }
        }
        throw new Error('can not find ' + id);
    }

    function load(file) {
        const cached = cache[file];
        if (cached !== undefined) {
            return cached.exports;
        }
        const module = { id: file, filename: file, exports: {}, loaded: false };
        // Cached before it runs, so a cycle sees the exports made so far.
        cache[file] = module;
        try {
            if (file.endsWith('.json')) {
                module.exports = JSON.parse(host.read(file));
            } else {
                const body = host.compile(file);
                body.call(module.exports, module.exports, makeRequire(dirname(file)), module, file, dirname(file));
            }
        } catch (e) {
            delete cache[file];
            throw e;
        }
        module.loaded = true;
        return module.exports;
    }

    function makeRequire(fromDir) {
        function require(id) {
            if (typeof id !== 'string' || id === '') {
                throw new TypeError('require needs a module name');
            }
            const builtin = host.builtin(id);
            if (builtin !== undefined) {
                return builtin;
            }
            return load(resolve(id, fromDir));
        }
        require.resolve = id => resolve(id, fromDir);
        require.cache = cache;
        return require;
    }

    return makeRequire('');
})
