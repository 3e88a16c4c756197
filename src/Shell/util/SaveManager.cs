using Tavremond.Engine.Device;
using Tavremond.Engine.Storage;

/// <summary>A thin save facade for strings on the engine's save store.</summary>
public sealed class SaveManager : MonoSingleton<SaveManager>
{
    public string LoadData(string path) =>
        SaveStore.Default.HasKey(path) ? SaveStore.Default.GetString(path) ?? "" : "";

    public void SaveData(string path, string data) => SaveStore.Default.SetString(path, data ?? "");

    public void QuitGame() => Platform.Quit();
}
