// The start screen's news line. The served build replaces this file (content/served-overlay),
// so a first start shows the downloaded text once the update has run.
exports.zh = '首发版本：接住落叶，赢取高分！';
exports.en = 'First release: catch the leaves, chase the high score!';
exports.served = false;
