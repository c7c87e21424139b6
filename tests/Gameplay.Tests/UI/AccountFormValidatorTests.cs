/*
 * Pins down the account forms' checks as tables of input and expected message, where null means
 * the input is accepted. The limits are tested at their edge: twenty characters pass and
 * twenty-one are refused.
 */
using UI;
using Xunit;

namespace QEX.Gameplay.Tests.UI;

public class AccountFormValidatorTests
{
    /// <summary>
    /// Twenty emoji take forty UTF-16 units and still pass, so length is not counted in char units.
    /// Markup in a name is no ground for refusal.
    /// </summary>
    [Theory]
    [InlineData("", "110", "姓名不能为空！")]
    [InlineData("张三", "", "身份证号码不能为空！")]
    [InlineData("一二三四五六七八九十一二三四五六七八九十", "110", null)]
    [InlineData("一二三四五六七八九十一二三四五六七八九十一", "110", "姓名过长！")]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "110", null)]
    [InlineData("<b>名</b>", "1", null)]
    public void Register_form(string realName, string idCard, string? refusal) => Assert.Equal(refusal, AccountFormValidator.RegisterError(realName, idCard));

    /// <summary>
    /// Blank input counts as empty. The last password is 24 characters with its spaces and 20
    /// without, so it passes because the outer spaces are not counted.
    /// </summary>
    [Theory]
    [InlineData("", "pw", "用户名不能为空！")]
    [InlineData("   ", "pw", "用户名不能为空！")]
    [InlineData("user", "", "密码不能为空！")]
    [InlineData("user", "    ", "密码不能为空！")]
    [InlineData("abcdefghijklmnopqrstu", "pw", "用户名过长！")]
    [InlineData("user", "abcdefghijklmnopqrstu", "密码过长！")]
    [InlineData("user", "  abcdefghijklmnopqrst  ", null)]
    public void Bind_form(string username, string password, string? refusal) => Assert.Equal(refusal, AccountFormValidator.BindError(username, password));

    /// <summary>
    /// A name that cleans to nothing is rejected without a message, unlike one that is too long,
    /// which comes back with its cleaned text and a refusal.
    /// </summary>
    [Theory]
    [InlineData("  Neo\t\u0007 ", true, "Neo", null)]
    [InlineData("\u0001\u0002", false, "", null)]
    [InlineData("", false, "", null)]
    [InlineData(null, false, "", null)]
    [InlineData("<color=red>x</color>", true, "<color=red>x</color>", null)]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", true, "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", null)]
    [InlineData("😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", false, "😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀😀", "昵称过长！")]
    public void Lan_nicknames(string? name, bool accepted, string cleaned, string? refusal)
    {
        Assert.Equal(accepted, AccountFormValidator.TryCleanLanName(name, out var clean, out var why));
        Assert.Equal((cleaned, refusal), (clean, why));
    }

    /// <summary>
    /// Far past the limit the answer is still a refusal, not a name cut down to fit.
    /// </summary>
    [Fact]
    public void A_thousand_character_name_is_refused_whole()
    {
        Assert.False(AccountFormValidator.TryCleanLanName(new string('x', 1000), out _, out var why));
        Assert.Equal("昵称过长！", why);
        Assert.Equal("姓名过长！", AccountFormValidator.RegisterError(new string('x', 1000), "1"));
    }
}
