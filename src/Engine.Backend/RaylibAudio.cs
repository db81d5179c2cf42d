using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Core;
using Raylib_cs;

namespace Engine.Backend;

/// <summary>
/// The sound device, through Raylib-cs's audio: clips without streaming are decoded once per file and played through
/// aliases of it, so one clip can sound many times at once; streamed and looping voices decode as they play. One per
/// process. Open it with <see cref="Open()"/>, which gives null (and logs one warning) where no device can be opened;
/// the engine then runs silently.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioDevice
{
    private static int _open;

    private readonly Dictionary<string, Sound> _decoded = new(StringComparer.Ordinal);
    private readonly Dictionary<int, Entry> _voices = new();
    private int _nextId = 1;
    private bool _disposed;

    private RaylibAudio()
    {
    }

    public string Name => "Raylib audio (default playback device)";

    /// <summary>Voices the device holds now, streamed ones included.</summary>
    public int VoiceCount => _voices.Count;

    /// <summary>
    /// Opens the default playback device. Where none opens (no sound card, no sound server) it logs one warning and
    /// returns null, so the game runs silently; the sound system's own complaints while it looks are kept off the console.
    /// </summary>
    /// <exception cref="InvalidOperationException">A device is already open in this process.</exception>
    public static RaylibAudio? Open() => Open(InitDefault);

    /// <summary>
    /// <see cref="Open()"/> on a worker thread, so the device's start (milliseconds, more where a sound system looks
    /// for hardware) overlaps other start-up work, such as opening the window. The result is the same as
    /// <see cref="Open()"/>'s, the warning included; await it before the device is used.
    /// </summary>
    public static Task<RaylibAudio?> OpenAsync() => Task.Run(Open);

    /// <summary>Opens through <paramref name="init"/>, which starts the device and says whether it is ready.</summary>
    internal static RaylibAudio? Open(Func<bool> init)
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("A RaylibAudio device is already open; a process can have only one.");
        bool ready;
        try
        {
            ready = init();
        }
        catch
        {
            Volatile.Write(ref _open, 0);
            throw;
        }
        if (ready)
            return new RaylibAudio();
        Volatile.Write(ref _open, 0);
        GameLog.Warning("No sound device could be opened (no sound card or sound server answered); the game runs silently.");
        return null;
    }

    private static bool InitDefault()
    {
        // Raylib's own warning would repeat ours; the ALSA library prints a line for each device it fails to find.
        return RaylibLog.Quietly(static () =>
        {
            using (AlsaErrors.Quiet())
                Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
    }

    public int Start(AudioClip clip, bool streamed, bool loop, float gain, float pitch)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        string file = clip.File ?? throw new ArgumentException($"{clip} has no file to play.", nameof(clip));
        Entry entry;
        if (streamed || loop)
        {
            Music music = Quietly(static f => Raylib.LoadMusicStream(f), file);
            if (!Raylib.IsMusicValid(music))
                throw new InvalidDataException($"{file} could not be decoded by the sound device.");
            music.Looping = loop;
            Raylib.SetMusicVolume(music, gain);
            Raylib.SetMusicPitch(music, pitch);
            Raylib.PlayMusicStream(music);
            entry = new Entry { Streamed = true, Music = music };
        }
        else
        {
            if (!_decoded.TryGetValue(file, out Sound decoded))
            {
                decoded = Quietly(static f => Raylib.LoadSound(f), file);
                if (!Raylib.IsSoundValid(decoded))
                    throw new InvalidDataException($"{file} could not be decoded by the sound device.");
                _decoded[file] = decoded;
            }
            Sound alias = Raylib.LoadSoundAlias(decoded);
            Raylib.SetSoundVolume(alias, gain);
            Raylib.SetSoundPitch(alias, pitch);
            Raylib.PlaySound(alias);
            entry = new Entry { Sound = alias };
        }
        int id = _nextId++;
        _voices[id] = entry;
        return id;
    }

    public void Set(int voice, float gain, float pitch)
    {
        if (!_voices.TryGetValue(voice, out Entry e))
            return;
        if (e.Streamed)
        {
            Raylib.SetMusicVolume(e.Music, gain);
            Raylib.SetMusicPitch(e.Music, pitch);
        }
        else
        {
            Raylib.SetSoundVolume(e.Sound, gain);
            Raylib.SetSoundPitch(e.Sound, pitch);
        }
    }

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out Entry e))
            return;
        if (e.Streamed)
            Raylib.PauseMusicStream(e.Music);
        else
            Raylib.PauseSound(e.Sound);
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out Entry e))
            return;
        if (e.Streamed)
            Raylib.ResumeMusicStream(e.Music);
        else
            Raylib.ResumeSound(e.Sound);
    }

    public void Stop(int voice)
    {
        if (_voices.Remove(voice, out Entry e))
            Release(e);
    }

    public void Update()
    {
        foreach (Entry e in _voices.Values)
        {
            if (e.Streamed)
                Raylib.UpdateMusicStream(e.Music);
        }
    }

    /// <summary>Stops every voice, frees the decoded clips and closes the device. Further calls do nothing.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        foreach (Entry e in _voices.Values)
            Release(e);
        _voices.Clear();
        foreach (Sound s in _decoded.Values)
            Raylib.UnloadSound(s);
        _decoded.Clear();
        Raylib.CloseAudioDevice();
        Volatile.Write(ref _open, 0);
    }

    // Raylib reports a file it cannot decode on standard output, where the trace goes; the engine logs it instead.
    private static T Quietly<T>(Func<string, T> load, string file) => RaylibLog.Quietly(() => load(file));

    private static void Release(Entry e)
    {
        if (e.Streamed)
        {
            Raylib.StopMusicStream(e.Music);
            Raylib.UnloadMusicStream(e.Music);
        }
        else
        {
            Raylib.StopSound(e.Sound);
            Raylib.UnloadSoundAlias(e.Sound);
        }
    }

    private struct Entry
    {
        public bool Streamed;
        public Music Music;
        public Sound Sound;
    }

    /// <summary>Keeps the ALSA library's error lines off standard error while a device is looked for.</summary>
    private static class AlsaErrors
    {
        public static Scope Quiet()
        {
            if (!NativeLibrary.TryLoad("libasound.so.2", out nint lib) || !NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out nint setHandler))
                return default;
            var set = (delegate* unmanaged[Cdecl]<nint, int>)setHandler;
            set((nint)(delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>)&Ignore);
            return new Scope(set);
        }

        // The handler is variadic in C; ignoring the arguments after the fixed ones is safe.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
        {
        }

        public readonly struct Scope(delegate* unmanaged[Cdecl]<nint, int> set) : IDisposable
        {
            // Null puts the library's own handler back.
            public void Dispose()
            {
                if (set != null)
                    set(0);
            }
        }
    }
}
