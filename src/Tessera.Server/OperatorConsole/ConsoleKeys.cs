using System.Security.Cryptography;
using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Microsoft.AspNetCore.DataProtection.XmlEncryption;
using Tessera.Backend.Storage;

namespace Tessera.Server.OperatorConsole;

/// <summary>
/// The keys that sign the console's cookies and forms, kept in the backend's database, so every instance over
/// one database reads the cookie another signed.
/// </summary>
internal sealed class ConsoleKeyRepository(IBackendStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() =>
        [.. store.GetConsoleKeysAsync().GetAwaiter().GetResult().Select(XElement.Parse)];

    public void StoreElement(XElement element, string friendlyName) =>
        store.AddConsoleKeyAsync(friendlyName, element.ToString(SaveOptions.DisableFormatting)).GetAwaiter().GetResult();
}

/// <summary>Encrypts the stored keys with AES-GCM under a key derived from the server secret, so the database alone signs no cookie.</summary>
internal sealed class ConsoleKeyEncryptor(byte[] key) : IXmlEncryptor
{
    private const string Element = "consoleKey";

    public EncryptedXmlInfo Encrypt(XElement plaintextElement)
    {
        var plain = System.Text.Encoding.UTF8.GetBytes(plaintextElement.ToString(SaveOptions.DisableFormatting));
        var nonce = RandomNumberGenerator.GetBytes(12);
        var cipher = new byte[plain.Length];
        var tag = new byte[16];
        using (var aes = new AesGcm(key, 16))
        {
            aes.Encrypt(nonce, plain, cipher, tag);
        }

        var sealedBox = new XElement(Element, Convert.ToBase64String([.. nonce, .. tag, .. cipher]));
        return new EncryptedXmlInfo(sealedBox, typeof(ConsoleKeyDecryptor));
    }
}

/// <summary>Made by the key manager from the services, as it makes every decryptor.</summary>
internal sealed class ConsoleKeyDecryptor(IServiceProvider services) : IXmlDecryptor
{
    public XElement Decrypt(XElement encryptedElement)
    {
        var bytes = Convert.FromBase64String(encryptedElement.Value);
        var plain = new byte[bytes.Length - 28];
        using (var aes = new AesGcm(services.GetRequiredService<Tessera.Backend.BackendService>().ConsoleKeyEncryption, 16))
        {
            aes.Decrypt(bytes.AsSpan(0, 12), bytes.AsSpan(28), bytes.AsSpan(12, 16), plain);
        }

        return XElement.Parse(System.Text.Encoding.UTF8.GetString(plain));
    }
}
