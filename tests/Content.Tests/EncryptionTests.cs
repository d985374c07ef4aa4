/*
 * Pins down the encrypted file format and the contract of the byte array and stream forms of the
 * algorithm. A file is a 16-byte IV followed by AES-CBC blocks with PKCS7 padding, under a PBKDF2
 * key that uses the same IV as its salt. Some tests compute that format independently with the
 * platform's own classes, others send data through both forms and compare. The IV used for
 * encrypting is a static setting shared by the whole process, so a test that assigns it must leave
 * the same value behind.
 */
using System.Security.Cryptography;
using System.Text;

namespace BrackenFold.Content.Tests;

public class EncryptionTests
{
    /// <summary>
    /// PKCS7 adds at least one byte: 15 bytes fill one block, giving 16 + 16 = 32, while 16 bytes
    /// need a second block of padding alone, giving 16 + 32 = 48.
    /// </summary>
    [Theory]
    [InlineData(0, 32)]
    [InlineData(1, 32)]
    [InlineData(15, 32)]
    [InlineData(16, 48)]
    [InlineData(17, 48)]
    public void RoundTripKeepsBytesAndFileSizeIsIvPlusPaddedBlocks(int plainLength, int fileLength)
    {
        var plain = RandomNumberGenerator.GetBytes(plainLength);
        var algorithm = TestKeys.Algorithm();

        // The last argument is a buffer size; 7 does not divide the block size, and the file must
        // come out the same regardless.
        var file = algorithm.Encrypt(plain, TestKeys.PassPhrase, 7);

        Assert.Equal(fileLength, file.Length);
        Assert.Equal(TestKeys.Iv, file[..16]);
        Assert.Equal(plain, algorithm.Decrypt(file, TestKeys.PassPhrase, file.Length));
    }

    [Fact]
    public void FileIsAesCbcUnderPbkdf2KeyOfThePassPhrase()
    {
        var plain = Encoding.UTF8.GetBytes("export function main() { return '开始'; }");

        var file = TestKeys.Algorithm().Encrypt(plain, TestKeys.PassPhrase, 16);

        using var aes = Aes.Create();
        // The IV doubles as the salt, so the key depends on it as well as on the pass phrase; 100
        // rounds, SHA-1 and 16 key bytes are all part of the format, and changing one makes
        // existing files unreadable.
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(TestKeys.PassPhrase), TestKeys.Iv, 100, HashAlgorithmName.SHA1, 16);
        Assert.Equal(aes.EncryptCbc(plain, TestKeys.Iv, PaddingMode.PKCS7), file[16..]);
    }

    [Fact]
    public void DecryptTakesTheIvFromTheFileNotTheSetting()
    {
        // This IV differs from the setting in both its roles, so decryption succeeds only if the
        // key is derived from the first 16 bytes of the file too.
        var otherIv = RandomNumberGenerator.GetBytes(16);
        var plain = Encoding.UTF8.GetBytes("module written elsewhere");
        using var aes = Aes.Create();
        aes.Key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(TestKeys.PassPhrase), otherIv, 100, HashAlgorithmName.SHA1, 16);
        byte[] file = [.. otherIv, .. aes.EncryptCbc(plain, otherIv, PaddingMode.PKCS7)];

        Assert.Equal(plain, TestKeys.Algorithm().Decrypt(file, TestKeys.PassPhrase, file.Length));
    }

    [Fact]
    public void WrongPassPhraseOrDamagedLengthFails()
    {
        var algorithm = TestKeys.Algorithm();
        // The text is exactly 16 bytes, so the file has 48; cutting one byte leaves 31 cipher
        // bytes, which is no whole number of blocks.
        var file = algorithm.Encrypt(Encoding.UTF8.GetBytes("var secret = 42;"), TestKeys.PassPhrase, 64);

        // A wrong pass phrase gives a wrong key, which shows up as invalid padding at the end of
        // the decrypted data.
        Assert.ThrowsAny<CryptographicException>(() => algorithm.Decrypt(file, "another-pass-phrase", file.Length));
        Assert.ThrowsAny<CryptographicException>(() => algorithm.Decrypt(file[..^1], TestKeys.PassPhrase, file.Length));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(33)]
    [InlineData(4096)]
    public void StreamAndByteArrayFormsWriteTheSameFileAndReadEachOther(int plainLength)
    {
        var plain = RandomNumberGenerator.GetBytes(plainLength);
        var algorithm = TestKeys.Algorithm();
        var streamed = new MemoryStream();

        algorithm.Encrypt(new MemoryStream(plain), streamed, TestKeys.PassPhrase, 10);
        var file = algorithm.Encrypt(plain, TestKeys.PassPhrase, 10);

        // The two results can be equal only because the IV comes from the setting and is not drawn
        // anew per file. ToArray still works on a MemoryStream that has been closed.
        Assert.Equal(file, streamed.ToArray());
        var decrypted = new MemoryStream();
        algorithm.Decrypt(new MemoryStream(file), decrypted, TestKeys.PassPhrase, 10);
        Assert.Equal(plain, decrypted.ToArray());
    }

    /// <summary>
    /// Even empty content encrypts to 32 bytes, so 16 bytes, an IV with nothing after it, is still
    /// too short.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(15)]
    [InlineData(16)]
    public void FileWithoutACipherBlockFailsAlikeInBothForms(int length)
    {
        var algorithm = TestKeys.Algorithm();
        var output = new MemoryStream();

        var bytesForm = Assert.Throws<CryptographicException>(() => algorithm.Decrypt(new byte[length], TestKeys.PassPhrase, 16));
        var streamForm = Assert.Throws<CryptographicException>(() => algorithm.Decrypt(new MemoryStream(new byte[length]), output, TestKeys.PassPhrase, 16));

        Assert.Equal(bytesForm.Message, streamForm.Message);
        Assert.Contains($"only {length} bytes", streamForm.Message);
        // Length throws on a closed MemoryStream, so this also shows that the output is left open
        // when the input is refused.
        Assert.Equal(0, output.Length);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void NonPositiveBufferSizesAreRefusedBeforeAnythingIsWritten(int bufferSize)
    {
        var algorithm = TestKeys.Algorithm();
        var plain = Encoding.UTF8.GetBytes("var kept = true;");
        var file = algorithm.Encrypt(plain, TestKeys.PassPhrase, 64);
        var encrypted = new MemoryStream();
        var decrypted = new MemoryStream();

        // The byte array forms must refuse the size as well, so that callers get the same
        // exception from either form.
        Assert.Throws<ArgumentOutOfRangeException>(() => algorithm.Encrypt(new MemoryStream(plain), encrypted, TestKeys.PassPhrase, bufferSize));
        Assert.Throws<ArgumentOutOfRangeException>(() => algorithm.Decrypt(new MemoryStream(file), decrypted, TestKeys.PassPhrase, bufferSize));
        Assert.Throws<ArgumentOutOfRangeException>(() => algorithm.Encrypt(plain, TestKeys.PassPhrase, bufferSize));
        Assert.Throws<ArgumentOutOfRangeException>(() => algorithm.Decrypt(file, TestKeys.PassPhrase, bufferSize));

        Assert.Equal(0, encrypted.Length);
        Assert.Equal(0, decrypted.Length);
    }

    [Fact]
    public void StreamEncryptCoversWholeInputAndClosesOutput()
    {
        var plain = Encoding.UTF8.GetBytes("0123456789abcdefghij");
        var algorithm = TestKeys.Algorithm();
        // The stream starts at byte 12 of 20; all 20 must be encrypted, so the position the caller
        // left is not where reading begins.
        var input = new MemoryStream(plain) { Position = 12 };
        var output = new MemoryStream();

        algorithm.Encrypt(input, output, TestKeys.PassPhrase, 5);

        Assert.False(output.CanWrite);
        // Written with a buffer of 5 and read with one of 3: the size is not recorded in the file
        // and need not match.
        Assert.Equal(plain, algorithm.Decrypt(output.ToArray(), TestKeys.PassPhrase, 3));
    }

    [Fact]
    public void StreamDecryptClosesInputAndRewindsOutput()
    {
        var plain = RandomNumberGenerator.GetBytes(100);
        var algorithm = TestKeys.Algorithm();
        var input = new MemoryStream(algorithm.Encrypt(plain, TestKeys.PassPhrase, 100));
        var output = new MemoryStream();

        algorithm.Decrypt(input, output, TestKeys.PassPhrase, 9);

        Assert.False(input.CanRead);
        // The output stays open and stands at its start, so a caller can read the plain text
        // without seeking.
        Assert.Equal(0, output.Position);
        Assert.Equal(plain, output.ToArray());
    }

    [Fact]
    public void IvSettingIsCopiedAndMustBeSixteenBytes()
    {
        var iv = (byte[])TestKeys.Iv.Clone();
        AESEncryptionAlgorithm.Iv = iv;
        // Changing the caller's array after the assignment must not reach the setting; because it
        // is a copy, the setting still equals the test IV afterwards and other tests are not
        // disturbed.
        iv[0] ^= 0xFF;

        Assert.Equal(TestKeys.Iv, AESEncryptionAlgorithm.Iv);
        Assert.Throws<ArgumentException>(() => AESEncryptionAlgorithm.Iv = new byte[15]);
    }
}
