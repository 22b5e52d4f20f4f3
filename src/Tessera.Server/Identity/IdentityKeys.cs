using System.Security.Cryptography;
using System.Text;
using Microsoft.IdentityModel.Tokens;

namespace Tessera.Server.Identity;

/// <summary>
/// The provider's keys, derived from the server secret: every instance over one store signs and encrypts
/// alike, and tokens outlive a restart. The signing key is P-256 (ES256); access tokens are encrypted with a
/// 256-bit key that never leaves the server.
/// </summary>
internal sealed class IdentityKeys
{
    private IdentityKeys(ECDsaSecurityKey signing, SymmetricSecurityKey encryption)
    {
        Signing = signing;
        Encryption = encryption;
    }

    public ECDsaSecurityKey Signing { get; }

    public SymmetricSecurityKey Encryption { get; }

    public static IdentityKeys Derive(ReadOnlySpan<byte> seed)
    {
        var ecdsa = SigningKey(seed);
        var q = ecdsa.ExportParameters(false).Q;
        var kid = Convert.ToHexStringLower(SHA256.HashData([.. q.X!, .. q.Y!]))[..16];
        return new IdentityKeys(
            new ECDsaSecurityKey(ecdsa) { KeyId = kid },
            new SymmetricSecurityKey(HMACSHA256.HashData(seed, "access-token-encryption"u8)) { KeyId = kid + "-enc" });
    }

    // A private scalar from the seed; the tiny chance that it falls outside the curve's order moves to the next label.
    private static ECDsa SigningKey(ReadOnlySpan<byte> seed)
    {
        for (var i = 0; ; i++)
        {
            var d = HMACSHA256.HashData(seed, Encoding.ASCII.GetBytes($"signing-key:{i}"));
            try
            {
                return ECDsa.Create(new ECParameters { Curve = ECCurve.NamedCurves.nistP256, D = d });
            }
            catch (CryptographicException) when (i < 8)
            {
            }
        }
    }
}
