namespace BrackenFold;

/// <summary>
/// Symmetric encryption of script files, in byte-array and stream forms.
/// </summary>
public abstract class EncryptionAlgorithm
{
    /// <summary>Encrypts the whole of <paramref name="bytes"/> and returns the encrypted file's bytes.</summary>
    public abstract byte[] Encrypt(byte[] bytes, string password, int bufferSize);

    /// <summary>Decrypts an encrypted file's bytes and returns the plain bytes.</summary>
    public abstract byte[] Decrypt(byte[] bytes, string password, int bufferSize);

    /// <summary>Encrypts the whole input into <paramref name="output"/>, which is closed afterwards.</summary>
    public abstract void Encrypt(Stream input, Stream output, string password, int bufferSize);

    /// <summary>
    /// Decrypts the input from its current position into <paramref name="output"/>; the input is
    /// closed afterwards and the output is rewound to 0.
    /// </summary>
    public abstract void Decrypt(Stream input, Stream output, string password, int bufferSize);

    /// <summary>
    /// Copies the rest of <paramref name="input"/> to <paramref name="output"/> through one buffer of
    /// <paramref name="bufferSize"/> bytes and returns how many bytes it copied.
    /// </summary>
    protected static long CopyStream(Stream input, Stream output, int bufferSize)
    {
        RequirePositiveBufferSize(bufferSize);
        // The buffer is overwritten by every read before it is used, so zeroing it would be wasted work.
        var buffer = GC.AllocateUninitializedArray<byte>(bufferSize);
        long copied = 0;
        int read;
        while ((read = input.Read(buffer, 0, bufferSize)) >= 1)
        {
            output.Write(buffer, 0, read);
            copied += read;
        }
        return copied;
    }

    /// <summary>
    /// Refuses a copy buffer of no bytes: it would copy nothing and report success. Every operation
    /// checks it before it reads or writes anything.
    /// </summary>
    protected static void RequirePositiveBufferSize(int bufferSize)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(bufferSize);
    }
}
