using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Vantor.Game.Packages;

/// <summary>
/// A package's Ed25519 signature, served beside it as NAME.vpack.sig (base64): over
/// "vantor-pack-signature 1\n" + the lower-case hex SHA-256 of the package file, made with the update server's
/// key. A package the game has not pinned by its content hash installs only with a signature from a key the game
/// ships (servers.xml's PackageKeys).
/// </summary>
public static class PackageSignature
{
    public const string Suffix = ".sig";
    const string Context = "vantor-pack-signature 1\n";

    public static byte[] Message(byte[] package) => Encoding.ASCII.GetBytes(Context + Convert.ToHexStringLower(SHA256.HashData(package)));

    /// <summary>Whether <paramref name="signatureBase64"/> is a signature of the package by one of the keys (hex).</summary>
    public static bool Verify(byte[] package, string signatureBase64, IEnumerable<string> publicKeys)
    {
        byte[] signature;
        try { signature = Convert.FromBase64String(signatureBase64.Trim()); }
        catch (FormatException) { return false; }
        if (signature.Length != Ed25519PrivateKeyParameters.SignatureSize) return false;
        var message = Message(package);
        foreach (var hex in publicKeys)
        {
            byte[] key;
            try { key = Convert.FromHexString(hex.Trim()); }
            catch (FormatException) { continue; }
            if (key.Length != Ed25519PublicKeyParameters.KeySize) continue;
            var verifier = new Ed25519Signer();
            verifier.Init(false, new Ed25519PublicKeyParameters(key));
            verifier.BlockUpdate(message, 0, message.Length);
            if (verifier.VerifySignature(signature)) return true;
        }
        return false;
    }
}
