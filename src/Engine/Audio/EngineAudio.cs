using DiceHost.Engine.Loop;

namespace DiceHost.Engine.Audio;

/// <summary>
/// The audio backend of an engine: a <see cref="NullAudioBackend"/> on the engine's clock until a
/// host opens a device. The backend is updated once per frame and closed with the engine.
/// </summary>
public static class EngineAudio
{
    private sealed class Slot : IDisposable
    {
        public IAudioBackend backend;

        public Slot(EngineLoop loop)
        {
            IClock clock = loop.Clock;
            backend = new NullAudioBackend(() => clock.Now);
            loop.UpdateStage += () => backend.Update();
        }

        public void Dispose() => backend.Dispose();
    }

    private static Slot SlotOf(EngineLoop loop) => loop.GetService(static l => new Slot(l));

    extension(EngineLoop loop)
    {
        /// <summary>Setting it disposes the backend it replaces; voices made by that one stop with it.</summary>
        public IAudioBackend AudioBackend
        {
            get => SlotOf(loop).backend;
            set
            {
                ArgumentNullException.ThrowIfNull(value);
                Slot slot = SlotOf(loop);
                if (ReferenceEquals(slot.backend, value)) return;
                IAudioBackend old = slot.backend;
                slot.backend = value;
                old.Dispose();
            }
        }
    }
}
