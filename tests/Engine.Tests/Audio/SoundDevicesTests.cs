using Tavremond.Engine.Audio;

namespace Tavremond.Engine.Tests.Audio;

public sealed class SoundDevicesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tavremond-sound-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData(" 0 [PCH            ]: HDA-Intel - HDA Intel PCH\n", null, null, true)]
    [InlineData("--- no soundcards ---\n", null, null, false)]
    [InlineData(null, null, null, false)]
    [InlineData("--- no soundcards ---\n", "pulse/native", null, true)]
    [InlineData(null, "pipewire-0", null, true)]
    [InlineData(null, null, "tcp:10.0.0.2", true)]
    public void A_card_or_a_sound_server_counts_as_a_device(string? cards, string? socket, string? pulseServer, bool present)
    {
        var cardsFile = Path.Combine(_root, "cards");
        if (cards is not null)
            File.WriteAllText(cardsFile, cards);
        var runtime = Path.Combine(_root, "run");
        if (socket is not null)
        {
            var path = Path.Combine(runtime, socket);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }

        Assert.Equal(present, SoundDevices.PresentOnLinux(cardsFile, runtime, pulseServer));
    }
}
