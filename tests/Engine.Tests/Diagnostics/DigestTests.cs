/*
 * Compares the engine's own SHA-256 with the platform's, both in one call and fed piece by piece,
 * and checks that the secure random source fills its buffer.
 */
using SixTrials.Engine;
using SixTrials.Engine.Diagnostics;

namespace SixTrials.Engine.Tests.Diagnostics;

public class DigestTests
{
    // Lengths round the padding's edges (55/56 bytes leave room for the length or not) and several blocks.
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(1000)]
    public void Sha256_matches_the_platforms_digest_whole_and_appended_in_pieces(int length)
    {
        var data = new byte[length];
        // Seeded with the length, so each case gets the same bytes on every run.
        new Random(length).NextBytes(data);
        var expected = System.Security.Cryptography.SHA256.HashData(data);

        Assert.Equal(expected, Sha256.Hash(data));

        // Fed in uneven pieces and read midway, as the run's event digest is.
        var h = new Sha256();
        int at = 0, piece = 1;
        while (at < length)
        {
            int n = Math.Min(piece, length - at);
            h.Append(data.AsSpan(at, n));
            at += n;
            // Piece sizes run 1, 4, 13, 40, 50, 9 and so on, staying within 1 to 71, so the cuts
            // fall at varying places in the 64-byte blocks.
            piece = piece * 3 % 71 + 1;
            // Reading the digest midway must leave the running state untouched, or the later
            // pieces would give a wrong final value.
            if (at < length) Assert.Equal(System.Security.Cryptography.SHA256.HashData(data.AsSpan(0, at)), h.Current());
        }
        Assert.Equal(expected, h.Current());
    }

    [Fact]
    public void Sha256_of_abc_is_the_standards_example()
    {
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad",
            Convert.ToHexStringLower(Sha256.Hash("abc"u8)));
    }

    [Fact]
    public void Secure_random_bytes_fill_what_is_asked_and_differ_each_time()
    {
        var a = SecureRandom.GetBytes(32);
        var b = SecureRandom.GetBytes(32);
        Assert.Equal(32, a.Length);
        Assert.NotEqual(a, b);
        Assert.Contains(a, x => x != 0);
    }
}
