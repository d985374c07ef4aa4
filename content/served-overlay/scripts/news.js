// The start screen's news line, as the update server serves it: newer than the packaged copy.
exports.zh = '今日更新：金色落叶值 5 分！';
exports.en = "Today's update: golden leaves are worth 5 points!";
exports.served = true;
