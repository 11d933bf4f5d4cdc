/*
 * Tells WAV from Ogg clip data; Wav, value zero, is the default.
 */
namespace DiceHost.Engine.Assets;

public enum AudioClipFormat { Wav, Ogg }
