namespace Services.Pages;

/// <summary>
/// The web pages the client links to: the user agreement and privacy policy ("/privacy") that
/// the consent prompt opens, and the store page ("/store/android", "/store/ios") that a required
/// update sends the player to. Plain HTML, in the client's language.
/// </summary>
public static class PageEndpoints
{
    private const string HtmlType = "text/html; charset=utf-8";

    private const string PrivacyPage = """
        <!DOCTYPE html>
        <html lang="zh-CN">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1"><title>用户协议与隐私政策</title></head>
        <body>
        <h1>用户协议与隐私政策</h1>
        <p>版本：2026.12</p>
        <h2>一、我们收集的信息</h2>
        <p>为向你提供游戏服务，我们仅在必要范围内收集设备标识、账号信息和游戏进度。我们不会收集与游戏服务无关的个人信息。</p>
        <h2>二、信息的使用</h2>
        <p>收集的信息仅用于账号登录、存档同步、防沉迷管理和游戏服务的改进，不会用于其他目的。</p>
        <h2>三、信息的保存与保护</h2>
        <p>你的信息保存在中华人民共和国境内，我们采取加密传输和访问控制等措施保护你的信息安全。</p>
        <h2>四、未成年人保护</h2>
        <p>我们遵守国家关于未成年人网络游戏的规定。未满十八周岁的用户应在监护人的陪同下阅读本协议。</p>
        <h2>五、你的权利</h2>
        <p>你可以查询、更正和删除你的个人信息，也可以注销账号。如有疑问，请通过游戏内的客服与我们联系。</p>
        </body>
        </html>
        """;

    private const string StorePage = """
        <!DOCTYPE html>
        <html lang="zh-CN">
        <head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1"><title>应用商店</title></head>
        <body>
        <h1>游戏更新</h1>
        <p>新版本已发布。请在此下载并安装最新版本后重新打开游戏。</p>
        </body>
        </html>
        """;

    /// <summary>The store platforms with a page; any other name is answered with 404.</summary>
    private static readonly string[] StorePlatforms = ["android", "ios"];

    public static void MapPages(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapGet("/privacy", () => Results.Content(PrivacyPage, HtmlType));
        endpoints.MapGet("/store/{platform}", (string platform) =>
            StorePlatforms.Contains(platform, StringComparer.OrdinalIgnoreCase) ? Results.Content(StorePage, HtmlType) : Results.NotFound());
    }
}
