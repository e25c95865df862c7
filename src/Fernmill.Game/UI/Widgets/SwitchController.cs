/*
 * Settings switches that flip a stored preference and show it as an on or off picture.
 * SwitchController keeps no copy of the value: a click writes the inverse to ArchiveSystem, then
 * reads it back and passes it to SingleSwitchController, which toggles two objects.
 */
using Fernmill.Engine.Scene;
using Fernmill.Engine.UI;
using Fernmill.Game.Persistence;

namespace Fernmill.Game.UI;

public enum SwitchType { Music = 0, Sound = 1, Vibration = 2 }

/// <summary>Shows an on or off picture.</summary>
public sealed class SingleSwitchController : Component
{
    public GameObject? objOn;
    public GameObject? objOff;
    private bool status;

    public bool Status
    {
        get => status;
        set
        {
            // Applied even when the value is unchanged: status starts false, so a first false must
            // still hide objOn and show objOff.
            status = value;
            objOn?.SetActive(value);
            objOff?.SetActive(!value);
        }
    }
}

/// <summary>A settings switch: shows the archive's music, sound or vibration setting and flips it on a click.</summary>
public sealed class SwitchController : Component
{
    public SwitchType switchType;
    public SingleSwitchController? switchController;
    public Button? button;

    protected override void Awake()
    {
        switchController ??= GameObject.GetComponentInChildren<SingleSwitchController>(includeInactive: true);
        button ??= GetComponent<Button>();
        if (button != null) CustomButtonSystem.AddPersistentListener(button, OnClick);
    }

    /// <summary>
    /// Rereads the archive on each enable, picking up a setting changed while this was disabled.
    /// </summary>
    protected override void OnEnable() => Show();

    public void OnClick()
    {
        Setting = !Setting;
        Show();
    }

    private void Show()
    {
        if (switchController != null) switchController.Status = Setting;
    }

    private bool Setting
    {
        // Both accessors must pair types and settings alike, or a click would store one setting's
        // inverse in another.
        get => switchType switch
        {
            SwitchType.Music => ArchiveSystem.Music,
            SwitchType.Sound => ArchiveSystem.Sound,
            _ => ArchiveSystem.Vibration,
        };
        set
        {
            switch (switchType)
            {
                case SwitchType.Music: ArchiveSystem.Music = value; break;
                case SwitchType.Sound: ArchiveSystem.Sound = value; break;
                default: ArchiveSystem.Vibration = value; break;
            }
        }
    }
}
