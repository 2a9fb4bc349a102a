using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto.Parameters;
using Org.BouncyCastle.Crypto.Signers;

namespace Vantor.Server;

/// <summary>
/// The server's Ed25519 key for package signatures: made on first start in the state folder (readable by the
/// server's user only), its public half written beside it for whoever ships the game. A package's signature is
/// over "vantor-pack-signature 1\n" + the lower-case hex SHA-256 of the package file, as the game checks it.
/// </summary>
public sealed class PackSigning
{
    public const string KeyFileName = "package-signing.key", PublicFileName = "package-signing.pub";
    const string Context = "vantor-pack-signature 1\n";

    readonly Ed25519PrivateKeyParameters _key;

    PackSigning(Ed25519PrivateKeyParameters key)
    {
        _key = key;
        PublicKeyHex = Convert.ToHexStringLower(key.GeneratePublicKey().GetEncoded());
    }

    public string PublicKeyHex { get; }

    public static PackSigning LoadOrCreate(string stateFolder, ILogger log)
    {
        Directory.CreateDirectory(stateFolder);
        var path = Path.Combine(stateFolder, KeyFileName);
        if (!File.Exists(path))
        {
            var seed = RandomNumberGenerator.GetBytes(Ed25519PrivateKeyParameters.KeySize);
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var file = new FileStream(path + ".new", options)) file.Write(Encoding.ASCII.GetBytes(Convert.ToHexStringLower(seed)));
            File.Move(path + ".new", path);
            log.LogWarning("made a package signing key in {Path}; ship its public half ({Public}) in the game's servers.xml", path, PublicFileName);
        }
        var signing = new PackSigning(new Ed25519PrivateKeyParameters(Convert.FromHexString(File.ReadAllText(path).Trim())));
        File.WriteAllText(Path.Combine(stateFolder, PublicFileName), signing.PublicKeyHex + "\n");
        return signing;
    }

    /// <summary>The signature of a package file, base64.</summary>
    public string Sign(Stream package)
    {
        var message = Encoding.ASCII.GetBytes(Context + Convert.ToHexStringLower(SHA256.HashData(package)));
        var signer = new Ed25519Signer();
        signer.Init(true, _key);
        signer.BlockUpdate(message, 0, message.Length);
        return Convert.ToBase64String(signer.GenerateSignature());
    }
}
