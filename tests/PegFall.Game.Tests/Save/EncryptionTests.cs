/*
 * Checks that Encryption does standard AES in CBC mode with PKCS#7 padding, so that other tools
 * can read its output. One test rebuilds the first block from the bare cipher, one makes round
 * trips, and one has the openssl program decrypt the result. The remaining test covers null and
 * empty arguments, which have to be refused by parameter name.
 */
using PegFall.Engine;
using System.Diagnostics;
using System.Text;
using PegFall.Game.Shell;

namespace PegFall.Game.Tests.Save;

public class EncryptionTests
{
    static byte[] Hex(string hex) => Convert.FromHexString(hex);

    [Fact]
    public void Chains_with_the_iv_and_pads_a_whole_block()
    {
        var key = Hex("2b7e151628aed2a6abf7158809cf4f3c");
        var iv = Hex("000102030405060708090a0b0c0d0e0f");
        const string text = "Sixteen byte msg";
        var cipher = Encryption.EncryptStringToBytes_Aes(text, key, iv);
        Assert.Equal(32, cipher.Length); // one block of text, one full block of PKCS#7 padding
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        // ECB without padding on a single block is the bare cipher, so doing the XOR by hand gives
        // the CBC result without using the code under test.
        var first = aes.EncryptEcb(Xor(Encoding.ASCII.GetBytes(text), iv), System.Security.Cryptography.PaddingMode.None);
        Assert.Equal(first, cipher[..16]); // C1 = E(P1 xor IV)
        Assert.Equal(text, Encryption.DecryptStringFromBytes_Aes(cipher, key, iv));
    }

    /// <summary>
    /// Runs over the length of a, so b must be at least as long; both are 16 bytes here.
    /// </summary>
    static byte[] Xor(byte[] a, byte[] b) => a.Select((x, i) => (byte)(x ^ b[i])).ToArray();

    /// <summary>
    /// The second text has characters of two to four UTF-8 bytes, so its byte and character counts
    /// differ. The last is a single byte, padded to a block of 16.
    /// </summary>
    [Theory]
    [InlineData("{\"money\":1.5}")]
    [InlineData("ünïcödé € 🎯 text")]
    [InlineData("x")]
    public void Round_trips_utf8_text(string text)
    {
        var key = Encoding.ASCII.GetBytes("0123456789abcdef");
        var iv = Encoding.ASCII.GetBytes("fedcba9876543210");
        var cipher = Encryption.EncryptStringToBytes_Aes(text, key, iv);
        Assert.Equal(0, cipher.Length % 16);
        Assert.Equal(text, Encryption.DecryptStringFromBytes_Aes(cipher, key, iv));
    }

    /// <summary>
    /// The calls are wrapped in lambdas so that they throw inside the assertion and not while the
    /// rows are built. The other arguments in a row have usable lengths, leaving one cause for the
    /// refusal.
    /// </summary>
    public static TheoryData<string, Action> RefusedArguments()
    {
        var k = new byte[16];
        var c = new byte[16];
        return new TheoryData<string, Action>
        {
            { "plainText", () => Encryption.EncryptStringToBytes_Aes("", k, k) },
            { "plainText", () => Encryption.EncryptStringToBytes_Aes(null!, k, k) },
            { "Key", () => Encryption.EncryptStringToBytes_Aes("a", null!, k) },
            { "Key", () => Encryption.EncryptStringToBytes_Aes("a", [], k) },
            { "IV", () => Encryption.EncryptStringToBytes_Aes("a", k, null!) },
            { "cipherText", () => Encryption.DecryptStringFromBytes_Aes([], k, k) },
            { "cipherText", () => Encryption.DecryptStringFromBytes_Aes(null!, k, k) },
            { "Key", () => Encryption.DecryptStringFromBytes_Aes(c, null!, k) },
            { "IV", () => Encryption.DecryptStringFromBytes_Aes(c, k, []) },
        };
    }

    [Theory]
    [MemberData(nameof(RefusedArguments))]
    public void Refuses_missing_arguments_by_name(string name, Action call)
    {
        // ThrowsAny also accepts derived types such as ArgumentNullException; the name has to
        // match in case too.
        var e = Assert.ThrowsAny<ArgumentException>(call);
        Assert.Equal(name, e.ParamName);
    }

    [Fact]
    public void Openssl_decrypts_what_the_game_encrypts()
    {
        var keys = SaveFixture.Keys;
        var json = "{\"UserData\":{\"money\":12.5}}";
        var file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, Encryption.EncryptStringToBytes_Aes(json, keys.key_bytes, keys.IV_bytes));
            // Needs openssl on the path. Giving -K and -iv as hex makes it use these bytes
            // directly, with no password or salt header.
            var psi = new ProcessStartInfo("openssl", ["enc", "-d", "-aes-128-cbc", "-K", Convert.ToHexString(keys.key_bytes), "-iv", Convert.ToHexString(keys.IV_bytes), "-in", file])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(psi)!;
            // Read to the end before waiting, as a full pipe would keep the process from exiting.
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
            Assert.Equal(json, output);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
