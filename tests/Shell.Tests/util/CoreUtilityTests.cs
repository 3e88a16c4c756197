using System.Text;
using CoreLib;
using CRYPTO;
using Cipher = XXTEA.XXTEA;

namespace Tavremond.Shell.Tests.Util;

// Every test touching the script key or the name salt settings lives here, so none runs alongside another.
public class CoreUtilityTests
{
    [Fact]
    public void The_settings_default_to_this_build_s_values()
    {
        Assert.Equal("Qw7RtZpB2mXkLn9D", CoreUtility.ScriptKey);
        Assert.Equal("Hs3KvWq8NcPzEu6T", CoreUtility.NameSalt);
    }

    // Cipher texts made by an independent script implementation under the default script key.
    [Theory]
    [InlineData("KiomvkJYNHv2C84rx4EU7KHYyd8ufSuJ", "return \"Tavremond\"")]
    [InlineData("9ODnbIGArGcO7TdCIJ5mgqQDfrs=", "print(\"你好\")")]
    public void coreDecode_deciphers_scripts_made_with_the_script_key(string cipher, string script)
    {
        var plain = CoreUtility.coreDecode(Convert.FromBase64String(cipher));
        Assert.Equal(script, Encoding.UTF8.GetString(plain!));
    }

    [Fact]
    public void coreDecode_of_a_foreign_cipher_text_is_absent()
    {
        Assert.Null(CoreUtility.coreDecode(Cipher.Encrypt("print(1)", "another key")));
    }

    [Fact]
    public void coreDecode_follows_the_script_key_setting()
    {
        var cipher = Cipher.Encrypt("print(2)", "Zz9YyXx8WwVv7UuT");
        try
        {
            CoreUtility.ScriptKey = "Zz9YyXx8WwVv7UuT";
            Assert.Equal("print(2)", Encoding.UTF8.GetString(CoreUtility.coreDecode(cipher)!));
        }
        finally
        {
            CoreUtility.ScriptKey = "Qw7RtZpB2mXkLn9D";
        }
    }

    // The coreutils md5sum of the name followed directly by the default salt.
    [Theory]
    [InlineData("main", "5a481defcf37fa2dfa673e6c5d19ab39")]
    [InlineData("Logic/Battle/BattleMain", "03c5d0c14c8915174c12f3a1718115bd")]
    [InlineData("界面/主菜单", "cb3a06f2afb9450b203d919102251157")]
    [InlineData("", "cc2cbad6fef46b7a576e7d08e14dee89")]
    public void pathMapper_is_the_md5_of_name_and_salt(string name, string mapped)
    {
        Assert.Equal(mapped, CoreUtility.pathMapper(name));
        Assert.Equal(mapped, CoreUtility.pathMapper(name));
        Assert.Matches("^[0-9a-f]{32}$", mapped);
    }

    [Fact]
    public void pathMapper_follows_the_name_salt_setting()
    {
        try
        {
            CoreUtility.NameSalt = "OTHERSALT00000";
            Assert.Equal("2c439a4f92c8e829cd0d07ceb46c8379", CoreUtility.pathMapper("main"));
            Assert.Equal(Crypto.md5("mainOTHERSALT00000"), CoreUtility.pathMapper("main"));
        }
        finally
        {
            CoreUtility.NameSalt = "Hs3KvWq8NcPzEu6T";
        }
    }

    [Fact]
    public void Absent_settings_are_refused()
    {
        Assert.Throws<ArgumentNullException>(() => CoreUtility.ScriptKey = null!);
        Assert.Throws<ArgumentNullException>(() => CoreUtility.NameSalt = null!);
    }
}
