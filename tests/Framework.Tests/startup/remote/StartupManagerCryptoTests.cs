using Base.StartUp;

namespace Framework.Tests.StartUp;

/// <summary>The AES form against ciphertexts made once with openssl (enc -aes-256-cbc -K key -iv iv -base64).</summary>
public sealed class StartupManagerCryptoTests
{
    // openssl enc -aes-256-cbc -base64 -A -K (the key source padded with spaces to 32 bytes, hex) -iv ("fixed iv" padded to 16 bytes, hex)
    private const string Golden = "isp6VDE2Y6AE51U/pEN3ZHv+ngadwHm1m+CwjysVvvxFbl/f65T3vHCn5sitdDiS";
    private const string GoldenPlain = "{\"app\":3,\"log\":\"false\",\"note\":\"版本\"}";
    private const string LongKeyGolden = "3HpgfHrzxrpNE44tOiktQw==";

    [Theory]
    [InlineData(Golden, "com.test.app", "fixed iv", GoldenPlain)]
    [InlineData(LongKeyGolden, "com.test.app.with.a.very.long.identifier", "fixed iv", "long key text")]
    [InlineData(Golden, "com.other.app", "fixed iv", "")]
    [InlineData("not base64 at all!", "com.test.app", "fixed iv", "")]
    [InlineData("", "com.test.app", "fixed iv", "")]
    [InlineData(null, "com.test.app", "fixed iv", "")]
    public void Decrypt_reads_the_fixture_with_its_keys_only(string? cipher, string keySource, string ivSource, string plain)
    {
        Assert.Equal(plain, StartupManager.Decrypt(cipher, keySource, ivSource));
    }

    [Theory]
    [InlineData("")]
    [InlineData(GoldenPlain)]
    public void Encrypt_and_Decrypt_round_trip_and_match_the_fixture(string plain)
    {
        var cipher = StartupManager.Encrypt(plain, "com.test.app", "fixed iv");

        Assert.Equal(plain, StartupManager.Decrypt(cipher, "com.test.app", "fixed iv"));
        if (plain == GoldenPlain)
        {
            Assert.Equal(Golden, cipher);
        }
    }

    [Fact]
    public void The_builds_iv_is_the_build_setting()
    {
        Assert.Equal("GameClientVerCfg", StartupManager.VersionConfigIv);
    }
}
