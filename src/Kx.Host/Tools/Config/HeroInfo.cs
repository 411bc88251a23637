namespace Kx.Host.Tools.Config;

/// <summary>One hero as the filter configs store it.</summary>
public sealed class HeroInfo
{
    public int heroId;
    /// <summary>First column of the hero's data row.</summary>
    public string name = "";
    /// <summary>Class number 1–5 (Mage, Warrior, Priest, Assassin, Ranger).</summary>
    public int cls;
    /// <summary>heroId / 10000: 1–6 (Water, Fire, Abyss, Nature, Light, Dark).</summary>
    public int faction;
    /// <summary>Target position code of the first skill; 0 when the skill names none.</summary>
    public int targetPosition;
    /// <summary>Targets of the first skill, 1–5 (a 6 in the skill file is stored as 5).</summary>
    public int targetNumber;
}
