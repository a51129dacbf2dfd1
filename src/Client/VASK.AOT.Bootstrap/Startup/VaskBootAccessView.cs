using Platform.Engine;
using Platform.Engine.UI.Input;
using Platform.Engine.UI.Widgets;

namespace VASK.AOT.Bootstrap;

/// <summary>
/// The boot scene's dialog through which start-up talks to the player: the privacy prompt,
/// status lines, one- or two-button prompts and the server list. Every prompt returns a task that
/// completes with the player's click; a newer prompt cancels one that is still pending. The legal
/// notice's "icp" link opens the ICP filing lookup page.
/// </summary>
public sealed class VaskBootAccessView : Component, IPointerClickHandler
{
    /// <summary>The link id of the ICP filing number in the legal notice.</summary>
    public const string IcpLinkId = "icp";

    /// <summary>The ICP filing lookup page; a scene setting, so a build can point elsewhere.</summary>
    public string IcpUrl = "https://beian.miit.gov.cn/";

#pragma warning disable IDE0044, CS0649 // set in the scene
    /// <summary>
    /// Any of these scene references may be left unset: their uses are null-checked, so a missing
    /// widget is skipped instead of raising.
    /// </summary>
    [Serialized]
    private Text? _title;
    [Serialized]
    private Text? _body;
    [Serialized]
    private Text? _status;
    [Serialized]
    private Text? _legalNotice;
    [Serialized]
    private Button? _privacyButton;
    [Serialized]
    private Button? _primaryButton;
    [Serialized]
    private Button? _secondaryButton;
    [Serialized]
    private Text? _primaryLabel;
    [Serialized]
    private Text? _secondaryLabel;
    /// <summary>
    /// The object switched on and off as a whole, and searched for buttons to disable after a pick;
    /// the rows themselves are created under the content object below.
    /// </summary>
    [Serialized]
    private SceneObject? _serverList;
    [Serialized]
    private SceneObject? _serverListContent;
    /// <summary>
    /// Copied once for each server. It must not sit under the content object, whose children are
    /// all destroyed before a new list is built.
    /// </summary>
    [Serialized]
    private Button? _serverButtonTemplate;
#pragma warning restore IDE0044, CS0649

    /// <summary>
    /// Holds the newest button prompt; it stays set after completion, which is why the completing
    /// and cancelling calls are the Try variants.
    /// </summary>
    private TaskCompletionSource<VaskBootAccessAction>? _actionCompletion;
    private TaskCompletionSource<string>? _serverCompletion;
    private VaskTapSdkSettings? _settings;

    public void Initialize(VaskTapSdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        if (_privacyButton is not null)
        {
            _privacyButton.onClick.RemoveAllListeners();
            // The address is read from the field at click time, so settings passed later to
            // WaitForPrivacyDecisionAsync are the ones used.
            _privacyButton.onClick.AddListener(() => OpenAgreement(_settings?.PrivacyAgreementUrl));
        }

        SceneObject.SetAsLastSibling();
    }

    /// <summary>
    /// Completes with Primary for agreement and Secondary for refusal. Null settings or a blank
    /// summary give the built-in text. Opening the agreement does not answer the prompt.
    /// </summary>
    public Task<VaskBootAccessAction> WaitForPrivacyDecisionAsync(VaskTapSdkSettings settings)
    {
        _settings = settings;
        SceneObject.SetActive(true);
        SetText(_title, "隐私协议");
        var summary = settings?.PrivacySummary;
        SetText(_body, string.IsNullOrWhiteSpace(summary) ? "请阅读并同意隐私协议后继续。" : summary);
        SetText(_status, string.Empty);
        SetButtonVisible(_privacyButton, true);
        return WaitForAction("同意并继续", "不同意并退出");
    }

    /// <summary>
    /// Only changes what is displayed: a pending prompt is neither cancelled nor completed, though
    /// its buttons disappear.
    /// </summary>
    public void ShowStatus(string title, string message)
    {
        SceneObject.SetActive(true);
        SetText(_title, title);
        SetText(_body, message);
        SetText(_status, string.Empty);
        SetButtonVisible(_privacyButton, false);
        SetButtonVisible(_primaryButton, false);
        SetButtonVisible(_secondaryButton, false);
        // Also brings back the body text, which the server list hides.
        SetServerListVisible(false);
    }

    public Task<VaskBootAccessAction> WaitForRetryAsync(string title, string message, string retryLabel)
    {
        // Must come before WaitForAction, because it hides the two buttons that WaitForAction then
        // shows.
        ShowStatus(title, message);
        return WaitForAction(retryLabel, "退出游戏");
    }

    /// <summary>One leave button, the primary one, so the task completes with <see cref="VaskBootAccessAction.Primary"/>.</summary>
    public Task<VaskBootAccessAction> WaitForExitAsync(string title, string message)
    {
        ShowStatus(title, message);
        return WaitForAction("退出游戏", null);
    }

    public void ShowExiting() => ShowStatus("退出游戏", "未同意隐私协议，正在退出游戏。");

    /// <summary>
    /// Lists the servers (in the given order) and completes with the id of the one the player
    /// picks. Closed servers are shown but cannot be picked; a full one only by an account that
    /// already has a role there.
    /// </summary>
    public Task<string> WaitForServerSelectionAsync(IReadOnlyList<VaskGameServer?>? servers, IReadOnlyList<VaskPlayerRole?>? roles)
    {
        // Null entries are dropped and a null list counts as empty. The check below comes before
        // any change, so when it throws, directly from the call, the dialog and a pending choice
        // stay as they were.
        var rows = servers?.OfType<VaskGameServer>().ToList() ?? [];
        if (rows.Count == 0)
        {
            throw new InvalidOperationException("No visible game server is available.");
        }

        SceneObject.SetActive(true);
        SetText(_title, "选择服务器");
        _body?.SceneObject.SetActive(false);
        SetText(_status, "每个服务器的角色、存档和付费内容相互独立");
        SetButtonVisible(_privacyButton, false);
        SetButtonVisible(_primaryButton, false);
        SetButtonVisible(_secondaryButton, false);
        SetServerListVisible(true);

        if (_serverListContent is not null)
        {
            // Walks a copy, so the loop does not depend on the child collection while rows are
            // being destroyed.
            foreach (var child in _serverListContent.Children.ToList())
            {
                // Hidden at once: destruction waits for the frame's end, and an old row must not
                // answer the new choice meanwhile.
                child.SetActive(false);
                SceneObject.Destroy(child);
            }
        }

        _serverCompletion?.TrySetCanceled();
        // Continuations run asynchronously so that the awaiting code does not execute inside the
        // button's click handler.
        var completion = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        _serverCompletion = completion;

        var withRole = new HashSet<string>(StringComparer.Ordinal);
        foreach (var role in roles ?? [])
        {
            if (role is not null && !string.IsNullOrWhiteSpace(role.serverId))
            {
                withRole.Add(role.serverId);
            }
        }

        foreach (var server in rows)
        {
            var hasRole = server.serverId is not null && withRole.Contains(server.serverId);
            // For example, "full" is selectable with a role and not without one, while
            // "maintenance" is not selectable even with a role. The comparison is case-sensitive.
            var selectable = string.Equals(server.status, "open", StringComparison.Ordinal)
                || (hasRole && string.Equals(server.status, "full", StringComparison.Ordinal));
            // The role note takes the place of the status label, so a full server with a role does
            // not read as closed to registration.
            var suffix = hasRole ? "  已有角色" : StatusLabel(server.status);
            if (_serverButtonTemplate is null || _serverListContent is null)
            {
                continue;
            }

            var row = SceneObject.Instantiate(_serverButtonTemplate.SceneObject, _serverListContent);
            row.Name = "Server_" + server.serverId;
            // Makes the copy visible even when the template itself is kept inactive.
            row.SetActive(true);
            var labels = row.GetComponentsInChildren<Text>(includeInactive: true);
            if (labels.Count > 0)
            {
                labels[0].text = server.displayName + "  [" + server.serverId + "]" + suffix;
            }

            var button = row.GetComponent<Button>();
            if (button is not null)
            {
                button.interactable = selectable;
                // Declared inside the loop, so each row's listener captures its own id.
                var serverId = server.serverId ?? string.Empty;
                button.onClick.AddListener(() => CompleteServerSelection(serverId));
            }
        }

        return completion.Task;
    }

    /// <summary>Opens the ICP lookup page when the press lands on the legal notice's "icp" link.</summary>
    public void OnPointerClick(PointerEvent pointer)
    {
        ArgumentNullException.ThrowIfNull(pointer);
        if (_legalNotice is null)
        {
            return;
        }

        // A press outside any link, or on a link with another id, fails the comparison and does
        // nothing.
        var link = _legalNotice.FindLinkAt(pointer.Position, pointer.PressCamera);
        if (string.Equals(link, IcpLinkId, StringComparison.Ordinal))
        {
            AppInfo.OpenUrl(IcpUrl);
        }
    }

    /// <summary>
    /// An unknown or null status reads as maintenance, which agrees with the selection rule: only
    /// "open" and "full" can ever be picked. The leading spaces set the label apart from the
    /// bracketed id.
    /// </summary>
    internal static string StatusLabel(string? status) => status switch
    {
        "open" => "  开放",
        "full" => "  停止注册",
        "upcoming" => "  即将开放",
        "maintenance" => "  维护中",
        "closed" => "  已关闭",
        "merged" => "  已合服",
        _ => "  维护中",
    };

    private static void SetText(Text? target, string? value)
    {
        if (target is not null)
        {
            target.text = value ?? string.Empty;
        }
    }

    private static void SetButtonVisible(Button? button, bool visible) => button?.SceneObject.SetActive(visible);

    /// <summary>
    /// A blank label hides its button, which is how a one-button prompt is made. The new source is
    /// stored before the listeners are attached, so a click finds the current prompt.
    /// </summary>
    private Task<VaskBootAccessAction> WaitForAction(string? primaryLabel, string? secondaryLabel)
    {
        _body?.SceneObject.SetActive(true);
        SetServerListVisible(false);
        _actionCompletion?.TrySetCanceled();
        var completion = new TaskCompletionSource<VaskBootAccessAction>(TaskCreationOptions.RunContinuationsAsynchronously);
        _actionCompletion = completion;
        ConfigureActionButton(_primaryButton, _primaryLabel, primaryLabel, VaskBootAccessAction.Primary);
        ConfigureActionButton(_secondaryButton, _secondaryLabel, secondaryLabel, VaskBootAccessAction.Secondary);
        return completion.Task;
    }

    private void ConfigureActionButton(Button? button, Text? label, string? text, VaskBootAccessAction action)
    {
        if (button is null)
        {
            return;
        }

        // The same buttons serve successive prompts; without this, listeners would pile up and an
        // old one could answer with its own action.
        button.onClick.RemoveAllListeners();
        var visible = !string.IsNullOrWhiteSpace(text);
        SetButtonVisible(button, visible);
        if (!visible)
        {
            return;
        }

        SetText(label, text);
        // Needed because CompleteAction disabled the button when the previous prompt was answered.
        button.interactable = true;
        button.onClick.AddListener(() => CompleteAction(action));
    }

    /// <summary>
    /// Disables both buttons before completing, so a prompt takes one answer; a further call finds
    /// the source already completed and changes nothing.
    /// </summary>
    private void CompleteAction(VaskBootAccessAction action)
    {
        if (_primaryButton is not null)
        {
            _primaryButton.interactable = false;
        }

        if (_secondaryButton is not null)
        {
            _secondaryButton.interactable = false;
        }

        _actionCompletion?.TrySetResult(action);
    }

    private void CompleteServerSelection(string serverId)
    {
        if (_serverList is not null)
        {
            // The rows are not enabled again, since the next selection builds new ones.
            foreach (var button in _serverList.GetComponentsInChildren<Button>())
            {
                button.interactable = false;
            }
        }

        _serverCompletion?.TrySetResult(serverId);
    }

    /// <summary>
    /// Hiding the list restores the body text, but showing it does not hide the body;
    /// WaitForServerSelectionAsync does that itself.
    /// </summary>
    private void SetServerListVisible(bool visible)
    {
        _serverList?.SetActive(visible);
        if (!visible)
        {
            _body?.SceneObject.SetActive(true);
        }
    }

    private void OpenAgreement(string? url)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var address)
            && (string.Equals(address.Scheme, "http", StringComparison.OrdinalIgnoreCase) || string.Equals(address.Scheme, "https", StringComparison.OrdinalIgnoreCase)))
        {
            // Only a browser that opened is said to have: without one, the player is shown where to go.
            SetText(_status, AppInfo.OpenUrl(address.AbsoluteUri)
                ? "已在系统浏览器打开，返回游戏后仍需主动同意。"
                : NotOpenedText(address.AbsoluteUri) + "阅读后返回游戏仍需主动同意。");
            return;
        }

        SetText(_status, "协议地址尚未配置，请联系运营人员。");
    }

    /// <summary>Tells on the status line that no browser could open the page, with its address to open by hand.</summary>
    internal void ShowNotOpened(string address) => SetText(_status, NotOpenedText(address));

    private static string NotOpenedText(string address) => "无法打开系统浏览器，请手动访问 " + address + " 。";

    /// <summary>Shows or hides the agreement button; kept for scenes that drop the agreement link.</summary>
    private void SetPrivacyLinkVisible(bool visible) => SetButtonVisible(_privacyButton, visible);
}
