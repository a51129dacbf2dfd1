using System.Globalization;
using Platform.Engine;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The full-screen dialog that blocks the game when the session can no longer be trusted. One copy
/// per process, made from a template, kept across scene loads and hidden until a preset shows it.
/// Each button acts once per showing; showing the dialog again re-arms it.
/// </summary>
public sealed class VaskSessionBlockView : Component
{
    internal const string ObjectName = "VASK Session Block View";

    private const string RestartCaption = "重新启动游戏";
    private const string QuitCaption = "退出游戏";
    private const string RetryCaption = "重试";

#pragma warning disable IDE0044 // set in the scene
    [Serialized]
    private Text? _title = null;
    [Serialized]
    private Text? _body = null;
    [Serialized]
    private Button? _primaryButton = null;
    [Serialized]
    private Button? _secondaryButton = null;
    [Serialized]
    private Text? _primaryLabel = null;
    [Serialized]
    private Text? _secondaryLabel = null;
#pragma warning restore IDE0044

    /// <summary>Makes the process's dialog from its template: named, persistent and hidden.</summary>
    public static VaskSessionBlockView Create(Template? template)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = template.Instantiate();
        var view = copy.GetComponentInChildren<VaskSessionBlockView>(includeInactive: true);
        if (view is null)
        {
            SceneObject.Destroy(copy);
            throw new ArgumentException("The template has no session block view.", nameof(template));
        }

        copy.Name = ObjectName;
        copy.MarkPersistent();
        copy.SetActive(false);
        return view;
    }

    internal bool IsShown => SceneObject.ActiveSelf;

    internal string TitleText => _title?.text ?? string.Empty;

    internal string BodyText => _body?.text ?? string.Empty;

    internal Button? PrimaryButton => _primaryButton;

    internal Button? SecondaryButton => _secondaryButton;

    internal string PrimaryCaption => _primaryLabel?.text ?? string.Empty;

    internal string SecondaryCaption => _secondaryLabel?.text ?? string.Empty;

    public void ShowReplaced(Action? restart, Action? quit)
        => Show("账号已在其他设备登录", "当前设备已下线。重新登录会将另一台设备挤下线。", RestartCaption, restart, QuitCaption, quit);

    public void ShowExpired(Action? restart, Action? quit)
        => Show("会话已过期", "请重新登录后继续游戏。", RestartCaption, restart, QuitCaption, quit);

    public void ShowNetworkIssue(Action? retry, Action? quit)
        => Show("网络连接中断", "暂时无法确认账号在线状态，请检查网络后重试。", RetryCaption, retry, QuitCaption, quit);

    public void ShowRestricted(string? title, string? message, string? endsAt, Action? restart, Action? quit)
    {
        var body = string.IsNullOrWhiteSpace(message) ? "当前账号暂时无法登录。" : message;
        var end = FormatBeijingTime(endsAt);
        if (end.Length > 0)
        {
            body += "\n\n预计恢复时间：" + end;
        }

        Show(string.IsNullOrWhiteSpace(title) ? "暂时无法登录" : title, body, RestartCaption, restart, QuitCaption, quit);
    }

    public void ShowReloginFailure(Action? retry, Action? quit)
        => Show("重新登录失败", "暂时无法建立账号会话，请检查网络后重试。", RetryCaption, retry, QuitCaption, quit);

    public void ShowConnecting() => Show("正在重新登录", "正在建立新的账号会话...", null, null, null, null);

    public void Hide() => SceneObject.Root.SetActive(false);

    /// <summary>
    /// The end time as "yyyy-MM-dd HH:mm 北京时间" (UTC+8); a value without an offset counts as UTC.
    /// Absent, blank or unparsable values give the empty text.
    /// </summary>
    public static string FormatBeijingTime(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)
            || !DateTimeOffset.TryParse(value.Trim(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
        {
            return string.Empty;
        }

        return time.UtcDateTime.AddHours(8).ToString("yyyy-MM-dd HH:mm '北京时间'", CultureInfo.InvariantCulture);
    }

    private void Show(string title, string body, string? primaryCaption, Action? primary, string? secondaryCaption, Action? secondary)
    {
        var root = SceneObject.Root;
        root.SetActive(true);
        root.SetAsLastSibling();
        if (_title is not null)
        {
            _title.text = title;
        }

        if (_body is not null)
        {
            _body.text = body;
        }

        ConfigureButton(_primaryButton, _primaryLabel, primaryCaption, primary);
        ConfigureButton(_secondaryButton, _secondaryLabel, secondaryCaption, secondary);
    }

    /// <summary>Drops the listeners of an earlier showing; the new one disarms the button before it acts.</summary>
    private static void ConfigureButton(Button? button, Text? label, string? caption, Action? action)
    {
        if (button is null)
        {
            return;
        }

        button.onClick.RemoveAllListeners();
        if (string.IsNullOrWhiteSpace(caption) || action is null)
        {
            button.SceneObject.SetActive(false);
            return;
        }

        button.SceneObject.SetActive(true);
        if (label is not null)
        {
            label.text = caption;
        }

        button.interactable = true;
        button.onClick.AddListener(() =>
        {
            button.interactable = false;
            action();
        });
    }
}
