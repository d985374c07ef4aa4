namespace BrackenFold.Content.Tests;

/// <summary>The pass phrase and IV every test encrypts with, so tests running side by side agree on the shared IV.</summary>
internal static class TestKeys
{
    public const string PassPhrase = "test-leaf-3Hk8pZ2qa";

    public static readonly byte[] Iv = Convert.FromHexString("00112233445566778899aabbccddeeff");

    public static AESEncryptionAlgorithm Algorithm()
    {
        AESEncryptionAlgorithm.Iv = Iv;
        return new AESEncryptionAlgorithm();
    }
}
