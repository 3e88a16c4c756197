using Tavremond.Sdk.Dialogs;
namespace Tavremond.Sdk.Tests.Dialogs;
[Collection(SdkWorldCollection.Name)]
public sealed class TmpShot
{
    [Fact]
    public void Shot()
    {
        using var w = new SdkWorld();
        var d = SdkDialog.Open("TapTap 登录");
        d.AddText("登录后即可开始游戏");
        var a = d.AddEntry("账号", "请输入账号");
        d.AddEntry("密码", "请输入密码", true).Text = "secret";
        a.Text = "小明abc";
        d.Error = "账号或密码错误，请重新输入";
        d.AddButton("注册", () => { });
        d.AddButton("登录", () => { }, DialogButtonKind.Primary);
        w.Step(3);
        w.Presentation.SaveScreenshot("/tmp/dlg.png");
    }
}
