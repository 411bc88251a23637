using System.Collections;
using System.Globalization;
using Kx.Engine;

namespace Kx.Host;

public sealed partial class FormationController
{
    /// <summary>
    /// Starts the two generators of a press, one team block per frame each: with tgSolo on one selected hero per
    /// team, otherwise every shown candidate of each side.
    /// </summary>
    public void GenBattle()
    {
        if (tgSolo?.isOn == true)
        {
            StartRoutine(Frames(IGenSoloBattle(0)));
            StartRoutine(Frames(IGenSoloBattle(1)));
        }
        else
        {
            StartRoutine(Frames(IGenBattle(0)));
            StartRoutine(Frames(IGenBattle(1)));
        }
    }

    /// <summary>Waits until the end of the frame after each emission the generator reports.</summary>
    private static IEnumerator Frames(IEnumerator<BattleFileWriter> generator)
    {
        while (generator.MoveNext())
        {
            yield return WaitEndOfFrame.Instance;
        }
    }

    private string Suffix(int id) => id == 0 ? "_attacker.json" : "_defender.json";

    /// <summary>
    /// The batch generator of side <paramref name="id"/>: each shown candidate with its summoner text or texts.
    /// Yields its writer after each emission; logs "Gen Battle Complete!!!" at the end.
    /// </summary>
    internal IEnumerator<BattleFileWriter> IGenBattle(int id)
    {
        var show = id == 0 ? attackerBattleShowList : defenderBattleShowList;
        var battles = id == 0 ? attackerBattleList : defenderBattleList;
        var writer = new BattleFileWriter(Utility.ROOT_ANALYTIC + GeneratedFolder, Suffix(id), (long)show.Count * SummonerFactor(id));
        for (int i = 0; i < show.Count; i++)
        {
            var team = battles[show[i]];
            for (int s = 0; s < SummonerTexts(id); s++)
            {
                Emit(writer, id, team, SummonerText(id, s));
                yield return writer;
            }
        }
        Log.Info("Gen Battle Complete!!!");
    }

    /// <summary>
    /// The solo generator of side <paramref name="id"/>: slot by slot, each random slot in turn holds each selected
    /// hero, with the codes of the slots before it as plain hero ids. Logs "None battle" when there is nothing to make.
    /// </summary>
    internal IEnumerator<BattleFileWriter> IGenSoloBattle(int id)
    {
        var side = Side(id);
        long pairs = (long)side.NumberSlotRandom * side.heroList.Count;
        if (pairs == 0)
        {
            Log.Info("None battle");
            yield break;
        }
        var writer = new BattleFileWriter(Utility.ROOT_ANALYTIC + GeneratedFolder, Suffix(id), pairs * SummonerFactor(id));
        var codes = side.GetHeroSlotId();
        var team = new List<HeroSelectedData>(codes.Length);
        for (int slot = 0; slot < codes.Length; slot++)
        {
            team.Add(new HeroSelectedData { heroId = codes[slot] });
            if (codes[slot] != 0)
            {
                continue;
            }

            for (int h = 0; h < side.heroList.Count; h++)
            {
                team[slot] = side.heroList[h];
                for (int s = 0; s < SummonerTexts(id); s++)
                {
                    Emit(writer, id, team, SummonerText(id, s));
                    yield return writer;
                }
                team[slot] = new HeroSelectedData();
            }
        }
    }

    /// <summary>Emissions per team: one per summoner row when the side uses summoners and tgRandom is off, else one.</summary>
    private int SummonerTexts(int id) => UsesSummoner(id) && tgRandom?.isOn != true ? Side(id).summonerList.Count : 1;

    private string SummonerText(int id, int row) =>
        !UsesSummoner(id) ? default_summoner : tgRandom?.isOn == true ? Side(id).RandomSummoner()
            : Side(id).summonerList[row].GetSummoner();

    private void Emit(BattleFileWriter writer, int id, List<HeroSelectedData> team, string summoner)
    {
        Side(id).GenFormation(writer.Block(), team, id + 1, summoner, itemList);
        if (writer.Emit() && textGenBattle is not null)
        {
            textGenBattle.text = writer.count.ToString(CultureInfo.InvariantCulture) + "/"
                + writer.Total.ToString(CultureInfo.InvariantCulture);
        }
    }
}
