/*
 * Turns a save body into the bytes of a save file and back, working only in memory. Encode
 * compresses first and then either hashes or encrypts the payload; TryDecode checks the header and
 * length, verifies or decrypts, and only then unpacks, so the two must change together. The salt
 * travels through the caller: TryDecode hands out the one it found, and passing it to a later
 * Encode keeps the same derived key. Derived keys are shared by both directions through a static
 * cache.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Fernmill.Engine.Storage;

/// <summary>
/// The on-disk envelope of a save file. Layout (little-endian):
/// <code>
/// 0  "FMKV"            mark
/// 4  version (1)       byte
/// 5  encryption        byte (0 none, 1 AES-GCM)
/// 6  compression       byte (0 none, 1 gzip)
/// 7  reserved (0)      byte
/// 8  payload length    uint32
/// plain:  12 SHA-256 of the payload (32 bytes), 44 payload
/// AES:    12 salt (16), 28 nonce (12), 40 tag (16), 56 ciphertext
/// </code>
/// The payload is the body (UTF-8 JSON), gzip-compressed when the compression byte says so. The first 12 bytes
/// are authenticated with the ciphertext, so a changed header is caught like changed data.
/// </summary>
internal static class SaveFileFormat
{
    /// <summary>
    /// TryDecode accepts exactly this value, so raising it makes files written with the earlier
    /// number unreadable unless decoding learns both.
    /// </summary>
    public const byte Version = 1;
    private static readonly byte[] Mark = "FMKV"u8.ToArray();
    private const int HeaderLength = 12;
    private const int SaltLength = 16, NonceLength = 12, TagLength = 16, HashLength = 32;
    /// <summary>
    /// The count is not recorded in the file; changing it derives different keys, and existing
    /// encrypted files no longer decrypt.
    /// </summary>
    private const int KeyIterations = 20_000;

    /// <summary>
    /// The salt is held as Base64 text because arrays compare by reference, and a byte array in the
    /// key would miss on each lookup of an equal salt.
    /// </summary>
    private static readonly ConcurrentDictionary<(string Password, string Salt), byte[]> Keys = new();

    /// <summary>
    /// With encryption on, a null salt is replaced by a random one and handed back through the
    /// reference; without encryption it is left untouched.
    /// </summary>
    public static byte[] Encode(ReadOnlySpan<byte> body, SaveFileSettings settings, ref byte[]? salt)
    {
        var payload = settings.Compression == SaveCompression.Gzip ? Compress(body) : body.ToArray();
        var header = new byte[HeaderLength];
        Mark.CopyTo(header, 0);
        header[4] = Version;
        header[5] = (byte)settings.Encryption;
        header[6] = (byte)settings.Compression;
        BinaryPrimitives.WriteUInt32LittleEndian(header.AsSpan(8), (uint)payload.Length);

        if (settings.Encryption == SaveEncryption.None)
        {
            var output = new byte[HeaderLength + HashLength + payload.Length];
            header.CopyTo(output, 0);
            // The hash covers the payload as stored, after compression, so TryDecode can check it
            // before unpacking.
            SHA256.HashData(payload, output.AsSpan(HeaderLength, HashLength));
            payload.CopyTo(output, HeaderLength + HashLength);
            return output;
        }

        salt ??= RandomNumberGenerator.GetBytes(SaltLength);
        var key = DeriveKey(settings.Password, salt);
        var result = new byte[HeaderLength + SaltLength + NonceLength + TagLength + payload.Length];
        header.CopyTo(result, 0);
        salt.CopyTo(result, HeaderLength);
        var nonce = result.AsSpan(HeaderLength + SaltLength, NonceLength);
        // A repeated salt and password give the same key, and GCM must not see one nonce twice
        // under one key, hence a new nonce for each write. The span points into the result, so
        // filling it also stores it.
        RandomNumberGenerator.Fill(nonce);
        var tag = result.AsSpan(HeaderLength + SaltLength + NonceLength, TagLength);
        var cipher = result.AsSpan(HeaderLength + SaltLength + NonceLength + TagLength);
        using var aes = new AesGcm(key, TagLength);
        aes.Encrypt(nonce, payload, cipher, tag, header);
        return result;
    }

    /// <summary>Decodes a file's bytes; on failure <paramref name="problem"/> says what is wrong, in words for the log.</summary>
    public static bool TryDecode(byte[] bytes, string password, out byte[] body, out byte[]? salt, out string problem)
    {
        // The body stays empty on every failure, but the salt may already be set when decryption
        // fails.
        body = [];
        salt = null;
        problem = "";
        if (bytes.Length == 0) return Fail("is empty", out problem);
        if (bytes.Length < Mark.Length || !bytes.AsSpan(0, Mark.Length).SequenceEqual(Mark))
            return Fail("is not a save file (unknown format)", out problem);
        // Seven bytes that begin with the mark end here as truncated, while three bytes fail the
        // mark test above. Later header reads rely on this check.
        if (bytes.Length < HeaderLength) return Fail($"is truncated ({bytes.Length} bytes)", out problem);
        if (bytes[4] != Version) return Fail($"has an unknown format version {bytes[4]}", out problem);
        if (bytes[5] > (byte)SaveEncryption.Aes) return Fail($"has an unknown encryption kind {bytes[5]}", out problem);
        if (bytes[6] > (byte)SaveCompression.Gzip) return Fail($"has an unknown compression kind {bytes[6]}", out problem);
        var encryption = (SaveEncryption)bytes[5];
        var compression = (SaveCompression)bytes[6];
        var length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        var header = bytes.AsSpan(0, HeaderLength);
        var start = HeaderLength + (encryption == SaveEncryption.None ? HashLength : SaltLength + NonceLength + TagLength);
        // Requires an exact match, so extra trailing bytes fail too. An AES file with a 100-byte
        // payload must be 56 + 100 = 156 bytes. A plain file of 20 bytes gives 20 - 44 = -24,
        // which no unsigned length equals, so the slices below stay in range.
        if ((long)bytes.Length - start != length)
            return Fail($"is truncated or damaged ({bytes.Length} bytes where {start + (long)length} were written)", out problem);

        byte[] payload;
        if (encryption == SaveEncryption.None)
        {
            payload = bytes.AsSpan(start).ToArray();
            Span<byte> hash = stackalloc byte[HashLength];
            SHA256.HashData(payload, hash);
            if (!hash.SequenceEqual(bytes.AsSpan(HeaderLength, HashLength)))
                return Fail("is damaged (its checksum does not match)", out problem);
        }
        else
        {
            salt = bytes.AsSpan(HeaderLength, SaltLength).ToArray();
            var nonce = bytes.AsSpan(HeaderLength + SaltLength, NonceLength);
            var tag = bytes.AsSpan(HeaderLength + SaltLength + NonceLength, TagLength);
            payload = new byte[length];
            try
            {
                using var aes = new AesGcm(DeriveKey(password, salt), TagLength);
                aes.Decrypt(nonce, bytes.AsSpan(start), tag, payload, header);
            }
            catch (CryptographicException)
            {
                return Fail("cannot be decrypted with the current password (another password, or damaged)", out problem);
            }
        }

        if (compression == SaveCompression.Gzip)
        {
            try { payload = Decompress(payload); }
            catch (InvalidDataException) { return Fail("is damaged (its compressed data does not unpack)", out problem); }
        }
        body = payload;
        return true;
    }

    private static bool Fail(string what, out string problem)
    {
        problem = what;
        return false;
    }

    /// <summary>
    /// The derivation is deliberately slow, so it runs on a cache miss and later calls get the same
    /// array, which callers must not modify.
    /// </summary>
    private static byte[] DeriveKey(string password, byte[] salt) =>
        Keys.GetOrAdd((password, Convert.ToBase64String(salt)), k =>
            Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(k.Password), salt, KeyIterations, HashAlgorithmName.SHA256, 32));

    private static byte[] Compress(ReadOnlySpan<byte> data)
    {
        using var output = new MemoryStream();
        // The gzip stream must be disposed before the output is read, since disposal writes the
        // final data and trailer.
        using (var gzip = new GZipStream(output, CompressionLevel.Fastest, leaveOpen: true)) gzip.Write(data);
        return output.ToArray();
    }

    private static byte[] Decompress(byte[] data)
    {
        using var input = new MemoryStream(data);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }
}
