namespace BrackenFold.DevServer.Game;

/// <summary>
/// The sample game's scores, kept in memory for the back end's life: each player's best score
/// and the ranking by it (ties keep the earlier holder first). Safe to use from any thread.
/// </summary>
public sealed class LeafScoreBoard
{
    private readonly object gate = new();
    private readonly Dictionary<string, (int Score, long Order)> best = new(StringComparer.Ordinal);
    private long submissions;

    /// <summary>Records <paramref name="score"/> for <paramref name="name"/>; returns the player's best score and rank (1 = top) afterwards.</summary>
    public (int Best, int Rank) Submit(string name, int score)
    {
        lock (gate)
        {
            submissions++;
            if (!best.TryGetValue(name, out var held) || score > held.Score)
            {
                best[name] = (score, submissions);
            }
            int mine = best[name].Score;
            long order = best[name].Order;
            int rank = 1 + best.Values.Count(v => v.Score > mine || (v.Score == mine && v.Order < order));
            return (mine, rank);
        }
    }

    /// <summary>The best <paramref name="count"/> players, highest score first.</summary>
    public IReadOnlyList<(string Name, int Score)> Top(int count)
    {
        lock (gate)
        {
            return [.. best.OrderByDescending(e => e.Value.Score).ThenBy(e => e.Value.Order).Take(count).Select(e => (e.Key, e.Value.Score))];
        }
    }
}
