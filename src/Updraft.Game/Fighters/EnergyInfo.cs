using Updraft.Game.Core;

namespace Updraft.Game.Fighters;

/// <summary>A fighter's energy as the HUD hears it through <see cref="EventNames.UpdatePlayerEnergy"/>; each fighter keeps one and sends copies.</summary>
public struct EnergyInfo
{
    /// <summary>Tag of the fighter the energy belongs to ("player1" … "player4"); absent before configuration.</summary>
    public string? currentPlayerTag;

    /// <summary>The fighter's energy, 0 up to its capacity.</summary>
    public float currentEnergyProcess;

    /// <summary>False during the short lock after each gain, while further gains are dropped.</summary>
    public bool canAddEnergy;

    public EnergyInfo(string? currentPlayerTag, float currentEnergyProcess, bool canAddEnergy)
    {
        this.currentPlayerTag = currentPlayerTag;
        this.currentEnergyProcess = currentEnergyProcess;
        this.canAddEnergy = canAddEnergy;
    }
}
