using Updraft.Runtime.Audio;
using Updraft.Runtime.Randomness;
using Updraft.Runtime.Resources;
using Updraft.Runtime.Scenes;
using Updraft.Runtime.Settings;

namespace Updraft.Game.Core;

/// <summary>
/// Plays the music, a random playlist of the seven tracks without repeats, and the sound effects, each on a player of
/// its own that is thrown away once finished; keeps the two volumes in the settings store. Sounds load asynchronously
/// from "Audio/BGM/" (a streamed sound made while it plays, or a clip) and "Audio/FX/" (clips).
/// </summary>
public sealed class AudioManager : Singleton<AudioManager>
{
    /// <summary>The music table, by index.</summary>
    public static readonly string[] BGMNames =
        ["ArabianAdventure", "DEADQuorINSIDE", "MoveYourQuor", "SeaOfTranquility", "ThisQuorFeeling", "战斗小曲", "猫中谍"];

    /// <summary>The menus' tune: looped on the title, mode and selection screens, outside the battle's music table.</summary>
    public const string MenuTrackName = "MenuTheme";

    /// <summary>The titles the log shows for the tracks of the music table, by the same index.</summary>
    public static readonly string[] BGMTitles =
        ["Arabian Adventure", "Dead Quor Inside", "Move Your Quor", "Sea of Tranquility", "This Quor Feeling", "Battle Tune", "Cat Spy"];

    public const string BGMVolumeKey = "BGMVolume";
    public const string FXVolumeKey = "FXVolume";
    public const float DefaultBGMVolume = 0.5f;
    public const float DefaultFXVolume = 0.5f;

    /// <summary>The music player, on an object "BGM" in the scene that was active when it was made.</summary>
    public SoundPlayer? BGM;

    public float BGMVolume = DefaultBGMVolume;

    /// <summary>The object "FX" that carries one player per sound effect.</summary>
    public SceneObject? FXobj;

    /// <summary>The effect players that exist, oldest first.</summary>
    public List<SoundPlayer> FXList = [];

    public float FXVolume = DefaultFXVolume;

    /// <summary>Tracks played since the last reset, in playing order.</summary>
    public List<string> BGMhasPlayed = [];

    // Music loads on their way; while one is, the playlist asks for no further track.
    private int musicLoadsInFlight;

    // The path of the track that started last. A track held as a clip is some 12 MB, so once a different one has started
    // the store lets go of this one; a long session then holds one track (two while the next loads), not all seven. (A
    // streamed track holds nothing but its description and gain; its stream ends with the player's sound.)
    private string? residentMusicPath;

    // The music draws from a source of its own: when a track ends depends on the sound card and on how long a track
    // takes to make, and a draw from the game's source at such a moment would make a match unrepeatable.
    private readonly RandomSource musicChance;

    public AudioManager()
    {
        musicChance = new RandomSource(Runtime.Random.NextUInt());
        MonoManager.Instance.AddUpdateEventListener(Update);
        MonoManager.Instance.AddStartEventListener(InitVolume);
    }

    /// <summary>True while a requested track is still loading.</summary>
    public bool IsLoadingMusic => musicLoadsInFlight > 0;

    private SettingsStore? Settings => Runtime.TryGetService<SettingsStore>();

    /// <summary>The title a player reads for track <paramref name="name"/>: its table title, or the name itself for a track outside the table.</summary>
    public static string TitleOf(string name)
    {
        if (name == MenuTrackName)
            return "Updraft Theme";
        var index = Array.IndexOf(BGMNames, name);
        return index >= 0 && index < BGMTitles.Length ? BGMTitles[index] : name;
    }

    /// <summary>A track name drawn at random from the music table (from the music's own source, never the match's).</summary>
    public string GetBGMName() => BGMNames[musicChance.Range(0, BGMNames.Length)];

    /// <summary>Plays the track <paramref name="name"/> once it has loaded, from the beginning, replacing what the music player played.</summary>
    public void PlayBGM(string name, bool isLoop = false)
    {
        if (string.IsNullOrEmpty(name))
            return;
        if (!BGM.IsAlive())
        {
            BGMhasPlayed.Clear();
            BGM = Runtime.Scenes.ActiveScene.CreateObject("BGM").AddComponent<SoundPlayer>();
        }
        musicLoadsInFlight++;
        var path = "Audio/BGM/" + name;
        var player = BGM;
        ResManager.Instance.LoadAsync<object>(path, sound =>
        {
            musicLoadsInFlight--;
            // A track asked for one scene's music player never lands on the next scene's: the menu's tune, still
            // loading as a match begins, would otherwise replace the battle's track.
            if (!player.IsAlive() || !ReferenceEquals(player, BGM))
                return;
            string name;
            switch (sound)
            {
                case SoundClip clip:
                    player!.Clip = clip;
                    name = clip.Name;
                    break;
                case StreamedSound streamed:
                    player!.Streamed = streamed;
                    name = streamed.Name;
                    break;
                default:
                    return;
            }
            Runtime.Log.Info($"Music: {TitleOf(name)}");
            player.Loop = isLoop;
            player.Volume = BGMVolume;
            player.Play();
            BGMhasPlayed.Add(name);
            ReleaseReplacedTrack(path);
        });
    }

    /// <summary>Empties the no-repeat memory and stops the music.</summary>
    public void StopBGM()
    {
        BGMhasPlayed.Clear();
        if (BGM.IsAlive())
            BGM!.Stop();
    }

    /// <summary>Pauses the music; a paused player counts as not playing, so the playlist moves on to another track.</summary>
    public void PauseBGM()
    {
        if (BGM.IsAlive())
            BGM!.Pause();
    }

    /// <summary>Sets the music volume; it is applied and stored only when a music player exists.</summary>
    public void ChangeBGMVolume(float v)
    {
        BGMVolume = v;
        if (!BGM.IsAlive())
            return;
        BGM!.Volume = v;
        SaveBGMVolumeData(v);
    }

    /// <summary>Sets the effect volume on every effect player and stores it, effects or not.</summary>
    public void ChangeFXVolume(float v)
    {
        FXVolume = v;
        for (var i = 0; i < FXList.Count; i++)
        {
            if (FXList[i].IsAlive())
                FXList[i].Volume = v;
        }
        SaveFXVolumeData(v);
    }

    /// <summary>Plays the effect <paramref name="name"/> once its clip has loaded; <paramref name="callBack"/> receives the new player.</summary>
    public void PlayFX(string name, bool isLoop = false, Action<SoundPlayer>? callBack = null)
    {
        if (string.IsNullOrEmpty(name))
            return;
        if (!FXobj.IsAlive())
            FXobj = Runtime.Scenes.ActiveScene.CreateObject("FX");
        ResManager.Instance.LoadAsync<SoundClip>("Audio/FX/" + name, clip =>
        {
            if (!FXobj.IsAlive())
                return;
            var player = StartEffect(clip, isLoop);
            callBack?.Invoke(player);
        });
    }

    /// <summary>Plays an already loaded clip at once, not looping.</summary>
    public void PlayFX(SoundClip clip)
    {
        if (!FXobj.IsAlive())
            FXobj = Runtime.Scenes.ActiveScene.CreateObject("FX");
        StartEffect(clip, isLoop: false);
    }

    /// <summary>Stops and removes one effect player; a player that is not in the list is left alone.</summary>
    public void StopFX(SoundPlayer source)
    {
        if (!FXList.Remove(source))
            return;
        source.Stop();
        DestroyPlayer(source);
    }

    /// <summary>Drops the sound objects before a scene switch; the no-repeat memory stays until the next music player is made.</summary>
    public void ClearAudioObject()
    {
        if (FXobj.IsAlive())
            Runtime.Scenes.DestroyNow(FXobj);
        FXobj = null;
        if (BGM.IsAlive())
            DestroyPlayer(BGM!);
        BGM = null;
        FXList.Clear();
    }

    private SoundPlayer StartEffect(SoundClip? clip, bool isLoop)
    {
        var player = FXobj!.AddComponent<SoundPlayer>();
        player.Clip = clip;
        player.Loop = isLoop;
        player.Volume = FXVolume;
        // Without a clip the player stays idle and the next frame step throws it away.
        player.Play();
        FXList.Add(player);
        return player;
    }

    /// <summary>Lets the store drop the previous track once <paramref name="path"/> has started; its provider makes it again if it is asked for later.</summary>
    private void ReleaseReplacedTrack(string path)
    {
        if (residentMusicPath is not null && !string.Equals(residentMusicPath, path, StringComparison.Ordinal))
            Runtime.TryGetService<ResourceStore>()?.Release(residentMusicPath);
        residentMusicPath = path;
    }

    private static void DestroyPlayer(SoundPlayer player)
    {
        if (player.IsAlive())
            player.Owner.RemoveComponent(player);
    }

    /// <summary>Runs once, when the frame hub starts: takes the stored volumes, or the defaults.</summary>
    private void InitVolume()
    {
        var settings = Settings;
        // A volume outside 0 … 1 (a hand-edited file) is no volume the sliders can show; it reads as the default.
        BGMVolume = settings?.GetFloat(BGMVolumeKey, DefaultBGMVolume, 0f, 1f) ?? DefaultBGMVolume;
        FXVolume = settings?.GetFloat(FXVolumeKey, DefaultFXVolume, 0f, 1f) ?? DefaultFXVolume;
    }

    private void SaveBGMVolumeData(float volume) => Save(BGMVolumeKey, volume);

    private void SaveFXVolumeData(float volume) => Save(FXVolumeKey, volume);

    private void Save(string key, float volume)
    {
        var settings = Settings;
        if (settings is null)
            return;
        settings.SetFloat(key, volume);
        settings.Flush();
    }

    /// <summary>Draws tracks until one is found that has not played since the last reset, and plays it.</summary>
    private void PlayNextBGM()
    {
        if (BGMhasPlayed.Count >= BGMNames.Length)
            BGMhasPlayed.Clear();
        string name;
        do
            name = GetBGMName();
        while (BGMhasPlayed.Contains(name));
        PlayBGM(name);
    }

    /// <summary>The per-frame step, from the frame hub, also while the game is paused.</summary>
    private void Update()
    {
        for (var i = FXList.Count - 1; i >= 0; i--)
        {
            var player = FXList[i];
            if (player.IsAlive() && player.IsPlaying)
                continue;
            DestroyPlayer(player);
            FXList.RemoveAt(i);
        }
        // The playlist is checked every frame, effects or none, and waits while a requested track is still loading.
        if (BGMhasPlayed.Count > 0 && BGM.IsAlive() && !BGM!.IsPlaying && !IsLoadingMusic)
            PlayNextBGM();
    }
}
