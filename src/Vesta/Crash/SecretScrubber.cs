namespace Vesta.Crash;

/// <summary>Replaces every occurrence of the given secret values in a text, ignoring case (an IV may be logged in either case).</summary>
internal sealed class SecretScrubber
{
    /// <summary>What a secret is replaced with.</summary>
    internal const string Mask = "[secret]";

    readonly string[] secrets;

    internal SecretScrubber(IEnumerable<string> secretValues)
    {
        // Longest first, so a secret that contains another is masked whole.
        secrets = secretValues.Where(s => !string.IsNullOrEmpty(s)).Distinct().OrderByDescending(s => s.Length).ToArray();
    }

    internal string Scrub(string text)
    {
        foreach (var secret in secrets)
            text = text.Replace(secret, Mask, StringComparison.OrdinalIgnoreCase);
        return text;
    }
}
