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
    private const int blockSize = 16;

    private static byte[]? iv;

    /// <summary>
    /// The IV written into every file this class encrypts (decryption reads the file's own IV).
    /// A deployment setting, never built in or logged: until a tool sets it, it is the "scriptIv"
    /// of the deployment settings in force.
    /// </summary>
    public static byte[] Iv
    {
        get => (byte[])CurrentIv().Clone();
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

    /// <summary>
    /// Encrypts the whole of <paramref name="bytes"/>: the IV, then the ciphertext. The cipher runs
    /// in one call over the array, so no copy buffer is needed and <paramref name="bufferSize"/> is
    /// only checked to be positive, as in the stream form; the bytes are the same as the stream form's.
    /// </summary>
    public override byte[] Encrypt(byte[] bytes, string password, int bufferSize)
    {
        RequirePositiveBufferSize(bufferSize);
        using var aes = Aes.Create();
        var fileIv = CurrentIv();
        aes.Key = DeriveKey(password, fileIv);
        var file = new byte[ivSize + aes.GetCiphertextLengthCbc(bytes.Length, PaddingMode.PKCS7)];
        fileIv.CopyTo(file, 0);
        aes.EncryptCbc(bytes, fileIv, file.AsSpan(ivSize), PaddingMode.PKCS7);
        return file;
    }

    /// <summary>
    /// Decrypts an encrypted file's bytes and returns the plain bytes. The cipher runs in one call
    /// straight into the result (the script loader's hot path: no stream copies), so
    /// <paramref name="bufferSize"/> is only checked to be positive; a wrong pass phrase, a damaged
    /// file or one without a cipher block fails as in the stream form, with a
    /// <see cref="CryptographicException"/>.
    /// </summary>
    public override byte[] Decrypt(byte[] bytes, string password, int bufferSize)
    {
        RequirePositiveBufferSize(bufferSize);
        if (bytes.Length < ivSize + blockSize)
        {
            throw TooShort(bytes.Length);
        }
        using var aes = Aes.Create();
        var fileIv = bytes.AsSpan(0, ivSize).ToArray();
        aes.Key = DeriveKey(password, fileIv);
        return aes.DecryptCbc(bytes.AsSpan(ivSize), fileIv, PaddingMode.PKCS7);
    }

    /// <inheritdoc/>
    public override void Encrypt(Stream input, Stream output, string password, int bufferSize)
    {
        RequirePositiveBufferSize(bufferSize);
        input.Position = 0;
        using var aes = Aes.Create();
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        var fileIv = CurrentIv();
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
        RequirePositiveBufferSize(bufferSize);
        using var aes = Aes.Create();
        var fileIv = new byte[ivSize];
        // A stream may hand out fewer bytes per read than asked; the IV must be whole.
        int ivRead = input.ReadAtLeast(fileIv, ivSize, throwOnEndOfStream: false);
        if (ivRead < ivSize)
        {
            throw TooShort(ivRead);
        }
        aes.IV = fileIv;
        aes.Key = DeriveKey(password, fileIv);
        using var decryptor = aes.CreateDecryptor();
        // The ciphertext is pushed through the cipher, so the bytes it counts tell a file without a
        // block (which decrypts to nothing without complaint) from an empty plain text.
        var decrypting = new CryptoStream(output, decryptor, CryptoStreamMode.Write, leaveOpen: true);
        long cipherBytes = CopyStream(input, decrypting, bufferSize);
        if (cipherBytes == 0)
        {
            throw TooShort(ivSize);
        }
        decrypting.FlushFinalBlock();
        input.Close();
        output.Position = 0;
    }

    private static CryptographicException TooShort(long length) =>
        new($"An encrypted file holds its {ivSize}-byte IV and at least one {blockSize}-byte block; this one has only {length} bytes.");

    private static byte[] CurrentIv() => iv ?? Convert.FromHexString(DeploymentSettings.Current.ScriptIv);

    private static byte[] DeriveKey(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, pwIterations, HashAlgorithmName.SHA1, keySize);
}
