using System.Numerics;
using System.Security.Cryptography;

namespace Meadowkin.Platform.Catalog;

/// <summary>
/// ECDSA signatures whose nonce is derived from the key and the message (RFC 6979, HMAC-SHA-256), so signing
/// the same catalog twice gives the same bytes and a content build stays byte-for-byte repeatable. Standard
/// verifiers accept them unchanged. Used for signing only; the curve comes from the key itself. The
/// arithmetic is not constant-time: it runs in the build, never in the game.
/// </summary>
internal static class DeterministicEcdsa
{
    public static byte[] SignSha256(ReadOnlySpan<byte> message, ECDsa key)
    {
        var p = key.ExportExplicitParameters(includePrivateParameters: true);
        var curve = new Curve(p.Curve);
        int size = p.Curve.Order!.Length;
        var d = Unsigned(p.D!);
        var h1 = SHA256.HashData(message);
        var z = Bits2Int(h1, curve.N);

        foreach (var k in Nonces(p.D!, Octets(z % curve.N, size), curve.N, size))
        {
            var (x, _) = curve.Multiply(k, curve.G);
            var r = x % curve.N;
            if (r.IsZero) continue;
            var s = ModInverse(k, curve.N) * (z + r * d) % curve.N;
            if (s.IsZero) continue;
            var signature = new byte[2 * size];
            Octets(r, size).CopyTo(signature, 0);
            Octets(s, size).CopyTo(signature, size);
            return signature;
        }
        throw new CryptographicException("No nonce gave a signature (cannot happen with a valid key).");
    }

    /// <summary>RFC 6979 section 3.2: the HMAC-DRBG sequence of candidate nonces.</summary>
    static IEnumerable<BigInteger> Nonces(byte[] privateKey, byte[] hash, BigInteger n, int size)
    {
        var x = Octets(Unsigned(privateKey), size);
        var v = Enumerable.Repeat((byte)1, 32).ToArray();
        var k = new byte[32];
        k = HMACSHA256.HashData(k, (byte[])[.. v, 0, .. x, .. hash]);
        v = HMACSHA256.HashData(k, v);
        k = HMACSHA256.HashData(k, (byte[])[.. v, 1, .. x, .. hash]);
        v = HMACSHA256.HashData(k, v);
        while (true)
        {
            var t = new List<byte>(size);
            while (t.Count < size)
            {
                v = HMACSHA256.HashData(k, v);
                t.AddRange(v);
            }
            var candidate = Bits2Int(t.ToArray().AsSpan(0, size), n);
            if (candidate > 0 && candidate < n) yield return candidate;
            k = HMACSHA256.HashData(k, (byte[])[.. v, 0]);
            v = HMACSHA256.HashData(k, v);
        }
    }

    /// <summary>bits2int: the leftmost bits of the octets, as many as the order has.</summary>
    static BigInteger Bits2Int(ReadOnlySpan<byte> octets, BigInteger n)
    {
        var value = Unsigned(octets);
        int excess = 8 * octets.Length - (int)n.GetBitLength();
        return excess > 0 ? value >> excess : value;
    }

    static BigInteger Unsigned(ReadOnlySpan<byte> bigEndian) => new(bigEndian, isUnsigned: true, isBigEndian: true);

    static byte[] Octets(BigInteger value, int size)
    {
        var bytes = new byte[size];
        value.TryWriteBytes(bytes.AsSpan(size - value.GetByteCount(isUnsigned: true)), out _, isUnsigned: true, isBigEndian: true);
        return bytes;
    }

    static BigInteger ModInverse(BigInteger a, BigInteger m) => BigInteger.ModPow(a, m - 2, m); // m is prime

    /// <summary>A short Weierstrass curve y² = x³ + ax + b over a prime field, in affine coordinates.</summary>
    sealed class Curve
    {
        public readonly BigInteger P, A, N;
        public readonly (BigInteger X, BigInteger Y) G;

        public Curve(ECCurve c)
        {
            P = Unsigned(c.Prime!);
            A = Unsigned(c.A!);
            N = Unsigned(c.Order!);
            G = (Unsigned(c.G.X!), Unsigned(c.G.Y!));
        }

        // The point at infinity is written as a null Y.
        public (BigInteger X, BigInteger? Y) Multiply(BigInteger k, (BigInteger X, BigInteger Y) point)
        {
            (BigInteger X, BigInteger? Y) result = (0, null);
            (BigInteger X, BigInteger? Y) addend = (point.X, point.Y);
            for (int bit = 0; bit < k.GetBitLength(); bit++)
            {
                if (!(k >> bit).IsEven) result = Add(result, addend);
                addend = Add(addend, addend);
            }
            return result;
        }

        (BigInteger, BigInteger?) Add((BigInteger X, BigInteger? Y) a, (BigInteger X, BigInteger? Y) b)
        {
            if (a.Y is null) return b;
            if (b.Y is null) return a;
            BigInteger lambda;
            if (a.X == b.X)
            {
                if ((a.Y.Value + b.Y.Value) % P == 0) return (0, null);
                lambda = (3 * a.X * a.X + A) * ModInverse(2 * a.Y.Value, P) % P;
            }
            else lambda = Mod((b.Y.Value - a.Y.Value) * ModInverse(Mod(b.X - a.X), P));
            var x = Mod(lambda * lambda - a.X - b.X);
            var y = Mod(lambda * (a.X - x) - a.Y.Value);
            return (x, y);
        }

        BigInteger Mod(BigInteger v)
        {
            v %= P;
            return v.Sign < 0 ? v + P : v;
        }
    }
}
