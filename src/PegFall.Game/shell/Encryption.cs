using System.Security.Cryptography;
using System.Text;

namespace PegFall.Game.Shell;

/// <summary>
/// AES-128 in CBC mode with PKCS#7 padding over UTF-8 text. The file holds the ciphertext only, so the same key
/// and IV must be used to read what was written.
/// </summary>
public static class Encryption
{
    public static byte[] EncryptStringToBytes_Aes(string plainText, byte[] Key, byte[] IV)
    {
        if (string.IsNullOrEmpty(plainText)) throw new ArgumentNullException(nameof(plainText));
        if (Key == null || Key.Length <= 0) throw new ArgumentNullException(nameof(Key));
        if (IV == null || IV.Length <= 0) throw new ArgumentNullException(nameof(IV));
        using var aes = Aes.Create();
        aes.Key = Key;
        return aes.EncryptCbc(Encoding.UTF8.GetBytes(plainText), IV, PaddingMode.PKCS7);
    }

    public static string DecryptStringFromBytes_Aes(byte[] cipherText, byte[] Key, byte[] IV)
    {
        if (cipherText == null || cipherText.Length <= 0) throw new ArgumentNullException(nameof(cipherText));
        if (Key == null || Key.Length <= 0) throw new ArgumentNullException(nameof(Key));
        if (IV == null || IV.Length <= 0) throw new ArgumentNullException(nameof(IV));
        using var aes = Aes.Create();
        aes.Key = Key;
        return Encoding.UTF8.GetString(aes.DecryptCbc(cipherText, IV, PaddingMode.PKCS7));
    }
}
