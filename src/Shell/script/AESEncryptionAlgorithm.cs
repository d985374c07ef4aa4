using System.Security.Cryptography;
using System.Text;

namespace BrackenFold;

/// <summary>
/// AES-128-CBC with PKCS#7 padding. An encrypted file is the 16-byte IV followed by the
/// ciphertext; the key is PBKDF2-HMAC-SHA1 over the UTF-8 pass phrase with the IV as salt.
/// </summary>
public class AESEncryptionAlgorithm : EncryptionAlgorithm
{
    private const int ivSize = 16;
    private const int keySize = 16;
    private const int pwIterations = 100;

    private static byte[] iv = new byte[ivSize];

    /// <summary>
    /// The IV written into every file this class encrypts (decryption reads the file's own IV).
    /// A deployment setting: the app sets it at start; it is never built in or logged.
    /// </summary>
    public static byte[] Iv
    {
        get => (byte[])iv.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            if (value.Length != ivSize)
            {
                throw new ArgumentException($"The IV must be {ivSize} bytes, not {value.Length}.", nameof(value));
            }
            iv = (byte[])value.Clone();
        }
    }

    /// <inheritdoc/>
    public override byte[] Encrypt(byte[] bytes, string password, int bufferSize)
    {
        var input = new MemoryStream(bytes, writable: false);
        var output = new MemoryStream();
        Encrypt(input, output, password, bufferSize);
        var result = output.ToArray();
        output.Dispose();
        input.Dispose();
        return result;
    }

    /// <inheritdoc/>
    public override byte[] Decrypt(byte[] bytes, string password, int bufferSize)
    {
        var input = new MemoryStream(bytes, writable: false);
        // Still growable; starting at the ciphertext's size spares the regrowth copies of a large file.
        var output = new MemoryStream(Math.Max(0, bytes.Length - ivSize));
        Decrypt(input, output, password, bufferSize);
        var result = output.ToArray();
        output.Dispose();
        input.Dispose();
        return result;
    }

    /// <inheritdoc/>
    public override void Encrypt(Stream input, Stream output, string password, int bufferSize)
    {
        input.Position = 0;
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        var fileIv = (byte[])iv.Clone();
        aes.IV = fileIv;
        aes.Key = DeriveKey(password, fileIv);
        output.Write(fileIv, 0, ivSize);
        using var encryptor = aes.CreateEncryptor();
        var encrypting = new CryptoStream(output, encryptor, CryptoStreamMode.Write);
        CopyStream(input, encrypting, bufferSize);
        encrypting.Close();
    }

    /// <inheritdoc/>
    public override void Decrypt(Stream input, Stream output, string password, int bufferSize)
    {
        using var aes = Aes.Create();
        var fileIv = new byte[ivSize];
        // A stream may hand out fewer bytes per read than asked; the IV must be whole.
        input.ReadExactly(fileIv, 0, ivSize);
        aes.IV = fileIv;
        aes.Key = DeriveKey(password, fileIv);
        using var decryptor = aes.CreateDecryptor();
        var decrypting = new CryptoStream(input, decryptor, CryptoStreamMode.Read);
        CopyStream(decrypting, output, bufferSize);
        decrypting.Close();
        output.Position = 0;
    }

    private static byte[] DeriveKey(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, pwIterations, HashAlgorithmName.SHA1, keySize);
}
