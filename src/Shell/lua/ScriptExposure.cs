using System.Numerics;
using CoreLib;
using CRYPTO;
using Tavremond.Engine;
using Tavremond.Engine.Device;
using Tavremond.Engine.UI;
using Tavremond.Sdk.Lua;

/// <summary>What the scripts may reach by name: the shell's classes documented for them and the engine's
/// script-facing types, listed one by one. The engine's internals (hosting, drawing, the log, storage, web
/// requests, platform set-up), the cipher keys and the host's own set-up stay out of reach; nothing of the
/// runtime (files, processes, reflection) is exposed. Members the battle scripts call many times a frame are
/// bound directly, so those calls cost no reflection and no allocation.</summary>
public static class ScriptExposure
{
    private const string BattleUtilsTable = "CS." + nameof(BattleUtils);
    private const string KeyInputTable = "CS." + nameof(KeyInput);

    /// <summary>Namespaces of the shell whose every public type is for the scripts, less the types named beside them.</summary>
    public static readonly IReadOnlyList<(string Namespace, string[] Except)> ShellNamespaces =
    [
        ("AssetBundles", []),
        ("GameChannel", ["GameChannel.ChannelSettings", "GameChannel.StoreSettings"]),
        ("Networks", []),
        ("CRYPTO", []),
        ("CoreLib", []),
        ("XMLLOADER", []),
        ("battle", []),
        ("WnGame", []),
        ("AntiCheat", []),
        ("CustomDataStruct", []),
    ];

    /// <summary>
    /// Single shell classes for the scripts, by full name. Some arrive with later work: a name the shell does
    /// not have yet is skipped, and allowed as soon as the class exists.
    /// </summary>
    public static readonly IReadOnlyList<string> ShellTypes =
    [
        "LuaManager", "LuaHelper", "CoroutineRunner", "DataUtils", "BinaryWriterExtentions",
        "BuildUtils", "Logger", "LoggerHelper", "UINoticeTip", "GameManager", "URLSetting", "Audio.AudioManager", "AudioManager",
        "SaveManager", "TimeUtils", "Messenger", "LuaMessenger", "MessengerHelper",
        "Callback", "Callback`1", "Callback`2", "Callback`3",
        "SimpleHttp", "HTTP_TYPE", "HttpInfo",
        "UIScaleButton", "UIDrag", "MySpriteEffect", "UIEffect", "SpriteFrameEffect", "BattleUtils", "KeyInput", "ColliderCmp",
        "CameraFit", "GetRenders", "ObjectExtension", "ObjectPoolCleaner",
        "AssetbundleUpdater", "GameLaunch",
    ];

    /// <summary>The engine's script-facing types: scene objects, components, the clock and waits, input, UI
    /// widgets, rendering components, templates, assets, sound.</summary>
    public static readonly IReadOnlyList<string> EngineTypes =
    [
        "Tavremond.Engine.SceneObject", "Tavremond.Engine.Transform", "Tavremond.Engine.Component",
        "Tavremond.Engine.Behaviour", "Tavremond.Engine.EngineObject", "Tavremond.Engine.Scene", "Tavremond.Engine.Scenes",
        "Tavremond.Engine.Clock", "Tavremond.Engine.FrameTask", "Tavremond.Engine.FrameWait",
        "Tavremond.Engine.WaitEndOfFrame", "Tavremond.Engine.WaitRealSeconds", "Tavremond.Engine.WaitSeconds",
        "Tavremond.Engine.WaitUntil", "Tavremond.Engine.WaitWhile",
        "Tavremond.Engine.Assets.Asset", "Tavremond.Engine.Assets.TextAsset", "Tavremond.Engine.Assets.RawAsset",
        "Tavremond.Engine.Assets.SoundClip", "Tavremond.Engine.Audio.SoundSource",
        "Tavremond.Engine.Device.Platform", "Tavremond.Engine.Device.PlatformKind", "Tavremond.Engine.Device.NetworkReachability",
        "Tavremond.Engine.Input.InputState", "Tavremond.Engine.Input.Key", "Tavremond.Engine.Input.PointerEvent",
        "Tavremond.Engine.Input.IClickHandler", "Tavremond.Engine.Input.IDragEndHandler", "Tavremond.Engine.Input.IDragHandler",
        "Tavremond.Engine.Input.IDragStartHandler", "Tavremond.Engine.Input.IHoverHandler",
        "Tavremond.Engine.Input.IPressHandler", "Tavremond.Engine.Input.IReleaseHandler",
        "Tavremond.Engine.Rendering.Camera", "Tavremond.Engine.Rendering.ClipAnimation", "Tavremond.Engine.Rendering.ClipState",
        "Tavremond.Engine.Rendering.Color", "Tavremond.Engine.Rendering.Material", "Tavremond.Engine.Rendering.MaterialOverrideKind",
        "Tavremond.Engine.Rendering.MaterialOverrides", "Tavremond.Engine.Rendering.MaterialProperties",
        "Tavremond.Engine.Rendering.MotionClip", "Tavremond.Engine.Rendering.Rect", "Tavremond.Engine.Rendering.Renderer",
        "Tavremond.Engine.Rendering.Sprite", "Tavremond.Engine.Rendering.SpriteRenderer", "Tavremond.Engine.Rendering.Texture",
        "Tavremond.Engine.Rendering.Triggers.BoxTrigger", "Tavremond.Engine.Rendering.Triggers.CircleTrigger",
        "Tavremond.Engine.Rendering.Triggers.TriggerShape", "Tavremond.Engine.Rendering.Triggers.ITriggerHandler",
        "Tavremond.Engine.Rendering.Triggers.ITriggerExitHandler",
        "Tavremond.Engine.Templates.Template", "Tavremond.Engine.Templates.TemplateException",
        "Tavremond.Engine.Templates.AssetStore",
        "Tavremond.Engine.Text.Font",
        "Tavremond.Engine.UI.Button", "Tavremond.Engine.UI.Canvas", "Tavremond.Engine.UI.Graphic", "Tavremond.Engine.UI.Image",
        "Tavremond.Engine.UI.ImageType", "Tavremond.Engine.UI.Label", "Tavremond.Engine.UI.SelectionState",
        "Tavremond.Engine.UI.Slider", "Tavremond.Engine.UI.TextAlignment", "Tavremond.Engine.UI.TextEntry", "Tavremond.Engine.UI.UIEvent",
        "Tavremond.Engine.UI.UIEvent`1", "Tavremond.Engine.UI.UITransform",
    ];

    /// <summary>Vectors and rotations as the engine's members take them.</summary>
    public static readonly IReadOnlyList<Type> RuntimeTypes = [typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion)];

    /// <summary>The value types a script may name (as CS.System.Int32 and so on) when it declares event
    /// signatures and typed containers; only their type proxies and static members are reachable, none of which
    /// touches files, processes or reflection.</summary>
    public static IReadOnlyList<Type> ScriptValueTypes { get; } =
        [typeof(bool), typeof(int), typeof(uint), typeof(long), typeof(float), typeof(double), typeof(string)];

    /// <summary>Members of exposed classes that stay the host's: the cipher keys and the platform's set-up.</summary>
    public static readonly IReadOnlyList<(Type Type, string Name)> HiddenMembers =
    [
        (typeof(CoreUtility), nameof(CoreUtility.ScriptKey)),
        (typeof(CoreUtility), nameof(CoreUtility.NameSalt)),
        (typeof(Crypto), nameof(Crypto.AesIV)),
        (typeof(Platform), nameof(Platform.Configure)),
    ];

    public static void Expose(LuaEnvironment env)
    {
        var shell = typeof(LuaManager).Assembly;
        foreach (var (ns, except) in ShellNamespaces)
        {
            foreach (var type in shell.GetExportedTypes())
            {
                if (!type.IsNested && type.Namespace == ns && !except.Contains(type.FullName))
                {
                    env.AllowType(type);
                }
            }
        }

        foreach (var name in ShellTypes)
        {
            env.AllowType(shell, name);
        }

        var engine = typeof(SceneObject).Assembly;
        foreach (var name in EngineTypes)
        {
            if (!env.AllowType(engine, name))
            {
                throw new InvalidOperationException($"The engine has no type {name} to expose.");
            }
        }

        foreach (var type in RuntimeTypes.Concat(ScriptValueTypes))
        {
            env.AllowType(type);
        }

        foreach (var (type, name) in HiddenMembers)
        {
            env.HideMember(type, name);
        }

        env.BindAction<Transform, float, float, float>(BattleUtilsTable, nameof(BattleUtils.SetLocalPosition), BattleUtils.SetLocalPosition);
        env.BindAction<Transform, float, float, float>(BattleUtilsTable, nameof(BattleUtils.SetLocalEulerAngles), BattleUtils.SetLocalEulerAngles);
        env.BindAction<Transform, float, float, float>(BattleUtilsTable, nameof(BattleUtils.SetLocalScale), BattleUtils.SetLocalScale);
        env.BindAction<UITransform, float, float>(BattleUtilsTable, nameof(BattleUtils.SetAnchoredPosition), BattleUtils.SetAnchoredPosition);
        env.BindFunc<int, bool>(KeyInputTable, nameof(KeyInput.WasPressed), KeyInput.WasPressed);
        env.BindFunc<int, bool>(KeyInputTable, nameof(KeyInput.WasReleased), KeyInput.WasReleased);
        env.BindFunc<int, bool>(KeyInputTable, nameof(KeyInput.IsHeld), KeyInput.IsHeld);
        BattleBindings.Bind(env);
    }
}
