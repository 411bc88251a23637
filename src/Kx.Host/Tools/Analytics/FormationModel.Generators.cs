using Kx.Engine.Platform;
using Kx.Host.Tools.Config;

namespace Kx.Host.Tools.Analytics;

public sealed partial class FormationModel
{
    /// <summary>The two generators of a press: with <see cref="Solo"/> the solo generators, else the batch generators.</summary>
    public (IEnumerator<BattleFileWriter> Attacker, IEnumerator<BattleFileWriter> Defender) GenBattle(string root) => Solo
        ? (IGenSoloBattle(0, root), IGenSoloBattle(1, root))
        : (IGenBattle(0, root), IGenBattle(1, root));

    /// <summary>Blocks the generator of a side will write: the show list (or the solo pairs) times the summoner factor.</summary>
    public long GenTotal(int id) => Solo
        ? (long)Side(id).NumberSlotRandom * Side(id).heroList.Count * SummonerFactor(id)
        : (long)(id == 0 ? attackerBattleShowList : defenderBattleShowList).Count * SummonerFactor(id);

    private static string Suffix(int id) => id == 0 ? "_attacker.json" : "_defender.json";

    /// <summary>
    /// The batch generator of side <paramref name="id"/>: each shown candidate with its summoner text or texts,
    /// into root + "battle_generated/". Yields its writer after each emission. The caller logs "Gen Battle Complete!!!"
    /// once both sides of a press are written (a line per side told the user "complete" while the other still ran).
    /// </summary>
    public IEnumerator<BattleFileWriter> IGenBattle(int id, string root)
    {
        var show = id == 0 ? attackerBattleShowList : defenderBattleShowList;
        var battles = id == 0 ? attackerBattleList : defenderBattleList;
        var writer = new BattleFileWriter(root + GeneratedFolder, Suffix(id), (long)show.Count * SummonerFactor(id));
        for (int i = 0; i < show.Count; i++)
        {
            var team = battles[show[i]];
            for (int s = 0; s < SummonerTexts(id); s++)
            {
                Emit(writer, id, team, SummonerText(id, s));
                yield return writer;
            }
        }
    }

    /// <summary>
    /// The solo generator of side <paramref name="id"/>: slot by slot, each random slot in turn holds each selected
    /// hero, with the codes of the slots before it as plain hero ids. Logs "None battle" when there is nothing to make.
    /// </summary>
    public IEnumerator<BattleFileWriter> IGenSoloBattle(int id, string root)
    {
        var side = Side(id);
        long pairs = (long)side.NumberSlotRandom * side.heroList.Count;
        if (pairs == 0)
        {
            Log.Info("None battle");
            yield break;
        }
        var writer = new BattleFileWriter(root + GeneratedFolder, Suffix(id), pairs * SummonerFactor(id));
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

    /// <summary>Emissions per team: one per summoner row when the side uses summoners and random summoners are off, else one.</summary>
    private int SummonerTexts(int id) => UsesSummoner(id) && !RandomSummoner ? Side(id).summonerList.Count : 1;

    private string SummonerText(int id, int row) =>
        !UsesSummoner(id) ? default_summoner : RandomSummoner ? Side(id).RandomSummoner() : Side(id).summonerList[row].GetSummoner();

    private void Emit(BattleFileWriter writer, int id, List<HeroSelectedData> team, string summoner)
    {
        Side(id).GenFormation(writer.Block(), team, id + 1, summoner, itemList);
        writer.Emit();
    }
}
