using System.Collections;
using Tavremond.Engine;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Dialogs;

/// <summary>
/// The launch phase's message box: a title, a message and one, two or three buttons, answered by a click.
/// Its visible part is an instance of the notice dialog template handed over through
/// <see cref="UIGameObject"/>; callers show a prompt, yield <see cref="WaitForResponse"/> and read
/// <see cref="LastClickIndex"/>.
/// </summary>
public class UINoticeTip : MonoSingleton<UINoticeTip>, IPollable
{
    private SceneObject? go;
    private int promptSerial;

    internal Label? titleText;
    internal Label? noticeText;
    internal Label? buttonOneText;
    internal Label? buttonTwoText;
    internal Label? buttonThreeText;
    internal Button? buttonOne;
    internal Button? buttonTwo;
    internal Button? buttonThree;
    internal SceneObject? buttonOneGo;
    internal SceneObject? buttonTwoGo;
    internal SceneObject? buttonThreeGo;

    /// <summary>-1 while a prompt is open and unanswered; otherwise the index of the last button pressed.</summary>
    public static int LastClickIndex { get => WorldServices.Of<ClickSlot>().Index; internal set => WorldServices.Of<ClickSlot>().Index = value; }

    public bool IsShowing { get; private set; }

    /// <summary>The dialog's scene object; setting a different one binds it and applies <see cref="IsShowing"/>.</summary>
    public SceneObject? UIGameObject
    {
        get => go;
        set
        {
            if (value == go)
                return;
            go = value;
            InitGo(go);
        }
    }

    public float progress => 0f;

    public bool isDone => HasDialog && LastClickIndex != -1;

    bool IPollable.IsDone => isDone;

    private bool HasDialog => EngineObject.IsLive(go);

    public void InitGo(SceneObject? dialog)
    {
        if (dialog is null)
            return;
        var root = dialog.Transform;
        titleText = Part<Label>(root, "BgRoot/BgParent/WinTitle");
        noticeText = Part<Label>(root, "ContentRoot/NoticeInfo");
        buttonOneText = Part<Label>(root, "ContentRoot/ButtonOne/Button/text");
        buttonTwoText = Part<Label>(root, "ContentRoot/ButtonTwo/Button/text");
        buttonThreeText = Part<Label>(root, "ContentRoot/ButtonThree/Button/text");
        buttonOneGo = root.Find("ContentRoot/ButtonOne")?.SceneObject;
        buttonTwoGo = root.Find("ContentRoot/ButtonTwo")?.SceneObject;
        buttonThreeGo = root.Find("ContentRoot/ButtonThree")?.SceneObject;
        buttonOne = Part<Button>(root, "ContentRoot/ButtonOne/Button");
        buttonTwo = Part<Button>(root, "ContentRoot/ButtonTwo/Button");
        buttonThree = Part<Button>(root, "ContentRoot/ButtonThree/Button");
        ResetView(IsShowing);
    }

    public void ResetView(bool isShow)
    {
        IsShowing = isShow;
        if (isShow)
            LastClickIndex = -1;
        if (!HasDialog)
            return;
        go!.SetActive(isShow);
        buttonOneGo?.SetActive(false);
        buttonTwoGo?.SetActive(false);
        buttonThreeGo?.SetActive(false);
        buttonOne?.Clicked.RemoveAllListeners();
        buttonTwo?.Clicked.RemoveAllListeners();
        buttonThree?.Clicked.RemoveAllListeners();
    }

    public void BindCallback(int index, Button? button, Action? callback)
    {
        button?.Clicked.AddListener(() =>
        {
            callback?.Invoke();
            LastClickIndex = index;
            ResetView(false);
        });
    }

    public void ShowOneButtonTip(string title, string content, string btnText, Action? callback)
    {
        if (!BeginPrompt())
            return;
        buttonTwoGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonTwoText, btnText);
        BindCallback(0, buttonTwo, callback);
        AnswerLater(title, content, btnText, buttonTwo);
    }

    public void ShowTwoButtonTip(string title, string content, string btnText1, string btnText2, Action? callback1, Action? callback2)
    {
        if (!BeginPrompt())
            return;
        buttonOneGo?.SetActive(true);
        buttonThreeGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonOneText, btnText1);
        SetText(buttonThreeText, btnText2);
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonThree, callback2);
        AnswerLater(title, content, btnText1, buttonOne);
    }

    public void ShowThreeButtonTip(string title, string content, string btnText1, string btnText2, string btnText3,
        Action? callback1, Action? callback2, Action? callback3)
    {
        if (!BeginPrompt())
            return;
        buttonOneGo?.SetActive(true);
        buttonTwoGo?.SetActive(true);
        buttonThreeGo?.SetActive(true);
        SetText(titleText, title);
        SetText(noticeText, content);
        SetText(buttonOneText, btnText1);
        SetText(buttonTwoText, btnText2);
        SetText(buttonThreeText, btnText3);
        BindCallback(0, buttonOne, callback1);
        BindCallback(1, buttonTwo, callback2);
        BindCallback(2, buttonThree, callback3);
        AnswerLater(title, content, btnText1, buttonOne);
    }

    /// <summary>Hides the dialog without answering it: a waiting <see cref="WaitForResponse"/> keeps waiting.</summary>
    public void HideTip()
    {
        if (HasDialog)
            go!.SetActive(false);
    }

    /// <summary>A frame task that ends once <see cref="LastClickIndex"/> is not -1.</summary>
    public FrameTask WaitForResponse() => StartTask(WaitRoutine());

    public override void Dispose()
    {
        if (go is not null)
            EngineObject.Destroy(go);
        base.Dispose();
    }

    private static IEnumerator WaitRoutine()
    {
        while (LastClickIndex == -1)
            yield return null;
    }

    private bool BeginPrompt()
    {
        if (!HasDialog)
        {
            Logger.LogError("You should set UIGameObject first!");
            return false;
        }
        promptSerial++;
        ResetView(true);
        return true;
    }

    /// <summary>In a run without a person, the prompt's first button answers it after the configured delay.</summary>
    private void AnswerLater(string title, string content, string label, Button? button)
    {
        if (AutoConfirm.Seconds is not { } seconds || button is null)
            return;
        StartTask(AnswerRoutine(promptSerial, seconds, title, content, label, button));
    }

    private IEnumerator AnswerRoutine(int serial, double seconds, string title, string content, string label, Button button)
    {
        yield return new WaitRealSeconds((float)seconds);
        // A newer prompt replaced this one, or the player answered first.
        if (serial != promptSerial || LastClickIndex != -1 || !IsShowing)
            yield break;
        AutoConfirm.LogAnswer(title, content, label);
        button.Click();
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null)
            label.Text = text;
    }

    private static T? Part<T>(Transform root, string path) where T : class => root.Find(path)?.SceneObject.GetComponent<T>();

    private sealed class ClickSlot
    {
        public int Index;
    }
}
