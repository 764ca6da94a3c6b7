using Kesh.Platform.Scene;
using Kesh.Platform.UI;

namespace Kesh.Game;

/// <summary>
/// The effects and music switches. Each tap sounds first (so switching effects off still clicks), then
/// flips its stored preference and its picture; the music switch also announces the new value so the
/// screen that owns the music starts or stops it.
/// </summary>
public sealed class SoundToggle : Component
{
    public const string SOUND_ON = "Sound";
    public const string SOUND_OFF = "Sound_Off";
    public const string SFX_ON = "Sfx";
    public const string SFX_OFF = "Sfx_Off";

    /// <summary>The music switch changed; the argument is the new value of the music preference.</summary>
    public static event Action<bool> onToggleBg = static _ => { };

    public Image? mSfxToggle;

    public Image? mBgToggle;

    /// <summary>Found by name when the toggles start; the toggles still work without it, silently.</summary>
    public SoundManager? mSoundMgr;

    protected override void Start()
    {
        mSoundMgr = World.Find(SoundManager.OBJECT_NAME)?.GetComponent<SoundManager>();
        updateToggleImages();
    }

    public void toggleSfx()
    {
        mSoundMgr?.playSfx(0);
        PreferenceManager.isSFXEnabled = !PreferenceManager.isSFXEnabled;
        updateToggleImages();
    }

    public void toggleBG()
    {
        mSoundMgr?.playSfx(0);
        PreferenceManager.isBgSoundEnabled = !PreferenceManager.isBgSoundEnabled;
        updateToggleImages();
        onToggleBg(PreferenceManager.isBgSoundEnabled);
    }

    public void updateToggleImages()
    {
        var res = World.Resources;
        if (mBgToggle is not null)
        {
            mBgToggle.Sprite = res.LoadSprite(PreferenceManager.isBgSoundEnabled ? SOUND_ON : SOUND_OFF);
        }

        if (mSfxToggle is not null)
        {
            mSfxToggle.Sprite = res.LoadSprite(PreferenceManager.isSFXEnabled ? SFX_ON : SFX_OFF);
        }
    }
}
