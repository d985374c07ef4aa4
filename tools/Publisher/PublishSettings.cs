using System.Security.Cryptography;
using System.Text.Json;

namespace BrackenFold.Publisher;

/// <summary>The deployment settings the publisher needs: the script pass phrase and the IV of encrypted scripts.</summary>
public sealed class PublishSettings
{
    /// <summary>Makes settings from the pass phrase and the 16-byte IV.</summary>
    public PublishSettings(string scriptPassPhrase, byte[] scriptIv)
    {
        if (string.IsNullOrEmpty(scriptPassPhrase))
        {
            throw new PublishException("The settings lack the script pass phrase (\"scriptPassPhrase\").");
        }
        if (scriptIv.Length != 16)
        {
            throw new PublishException("The script IV (\"scriptIv\") must be 16 bytes.");
        }
        ScriptPassPhrase = scriptPassPhrase;
        ScriptIv = (byte[])scriptIv.Clone();
    }

    /// <summary>The pass phrase the scripts are encrypted with.</summary>
    public string ScriptPassPhrase { get; }

    /// <summary>The IV written into every encrypted script.</summary>
    public byte[] ScriptIv { get; }

    /// <summary>The P-256 private key that signs files.txt into files.txt.sig, or null to write no signature.</summary>
    public ECDsa? SigningKey { get; init; }

    /// <summary>Reads the signing key from an unencrypted PEM file; fails with <see cref="PublishException"/> naming the file.</summary>
    public static ECDsa LoadSigningKey(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"Cannot read the signing key {path}: {e.Message}");
        }
        try
        {
            return ManifestSignature.PrivateKeyFromPem(pem);
        }
        catch (FormatException e)
        {
            throw new PublishException($"The signing key {path} cannot be used: {e.Message}.");
        }
    }

    /// <summary>Reads the members "scriptPassPhrase" and "scriptIv" (32 hexadecimal digits) from a settings file.</summary>
    public static PublishSettings Load(string path)
    {
        JsonElement root;
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllBytes(path));
            root = document.RootElement.Clone();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new PublishException($"Cannot read the settings file {path}: {e.Message}");
        }
        catch (JsonException e)
        {
            throw new PublishException($"The settings file {path} is not valid JSON: {e.Message}");
        }
        var passPhrase = ReadText(root, "scriptPassPhrase", path);
        var ivText = ReadText(root, "scriptIv", path);
        if (ivText.Length != 32 || !ivText.All(char.IsAsciiHexDigit))
        {
            throw new PublishException($"\"scriptIv\" in {path} must be 32 hexadecimal digits.");
        }
        return new PublishSettings(passPhrase, Convert.FromHexString(ivText));
    }

    private static string ReadText(JsonElement root, string member, string path)
    {
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty(member, out var value)
            || value.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(value.GetString()))
        {
            throw new PublishException($"The settings file {path} lacks the text member \"{member}\".");
        }
        return value.GetString()!;
    }
}
