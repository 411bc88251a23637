"""The battle runner and analytics panels of the tools' screen (run_battle.json, analytic.json).

Built with the layout helpers of generate.py, which writes them.
"""
import generate as g


def toggle(name, label, r, on=True):
    return g.obj(name, [r, {"type": "Toggle", "isOn": on, "graphic": "Box/Check"}], [
        g.obj("Box", [g.rect((0, 0.5), (0, 0.5), (0, 0.5), (26, 26), (0, 0)), {"type": "Image", "color": g.FIELD, "cornerRadius": 4}], [
            g.obj("Check", [g.rect(size=(-8, -8)), {"type": "Image", "color": g.ACCENT, "cornerRadius": 3, "raycastTarget": False}]),
        ]),
        g.text("Label", label, g.rect(size=(-34, 0), pos=(17, 0)), 18),
    ])


def run_battle():
    rbc = {"type": "RunBattleController", "textRandom": "Settings/Random", "textRepeat": "Settings/Repeat", "textMerger": "Settings/Merger",
           "textNumberBattle": "Progress/Number", "textTime": "Progress/Time", "textTotalTime": "Progress/Total",
           "btnRunBattle": "Run", "tgLogDetail": "Options/Detail", "tgContinue": "Options/Continue",
           "tgAggregate": "Options/Aggregate"}
    settings = g.obj("Settings", [g.top(16, 48, 700, 36), g.row(24)],
                     [g.text(n, "", g.sized(200, 36), 20) for n in ("Random", "Repeat", "Merger")])
    progress = g.obj("Progress", [g.top(16, 96, 700, 48), g.row(24)], [
        g.text("Number", "", g.sized(240, 48), 30), g.text("Time", "", g.sized(140, 48), 24, g.DIM),
        g.text("Total", "", g.sized(200, 48), 24, g.DIM)])
    options = g.obj("Options", [g.top(16, 156, 1000, 32), g.row(24)], [
        toggle("Detail", "Log each battle's turns", g.sized(300, 32), False), toggle("Continue", "Continue the stopped run", g.sized(300, 32), False),
        toggle("Aggregate", "Write the reports when it ends", g.sized(300, 32), False)])
    about = g.text("About", "Runs every battle of AnalyticTool/config/battle/ (attacker files against defender files, repeat times each) "
                   "through Ostra/lua/client/analyticTool/AnalyticTool.lua. Result records go to AnalyticTool/battle_result_analytic/, "
                   "turn logs to battle_result_detail/. Move the record files into config/analytic/ and open Analytic to aggregate them. "
                   "While a run goes the button reads Stop: press it to stop, the battles played so far stay written. With "
                   "'Write the reports when it ends' on, a whole run also writes the two reports of Analytic from its files.",
                   g.top(16, 210, 900, 120), 18, g.DIM, "UpperLeft")
    run = g.button("Run", "Run battles", g.rect((1, 1), (1, 1), (1, 1), (220, 48), (-16, -48)), "#6AA84F")
    return g.panel("RunBattle", [rbc], [g.heading("Run battle"), settings, progress, options, about, run])


ANALYTIC_TOGGLES = [("Damage", "tgDamage", "Damage"), ("DamageTaken", "tgDamageTaken", "Damage taken"), ("Heal", "tgHeal", "Heal"),
                    ("HealTaken", "tgHealTaken", "Heal taken"), ("WinRate", "tgWinRate", "Win rate"), ("CC", "tgCC", "Crowd control"),
                    ("Silent", "tgSilent", "Silence"), ("StatsBuff", "tgStatsBuff", "Stat buffs"), ("StatsDebuff", "tgStatsDebuff", "Stat debuffs")]


def analytic():
    an = {"type": "Analytic", "txtGenPercent": "Bar/Progress", "btnRun": "Bar/Run", "chart": "Chart", "txtReportPaths": "Paths"}
    for name, field, _ in ANALYTIC_TOGGLES:
        an[field] = "Toggles/" + name
    toggles = g.obj("Toggles", [g.top(16, 48, 1220, 68), g.grid(190, 28)],
                    [toggle(name, label, g.sized(190, 28)) for name, _, label in ANALYTIC_TOGGLES])
    bar = g.obj("Bar", [g.rect((0, 1), (1, 1), (0, 1), (-32, 44), (16, -124))], [
        g.text("Label", "Files:", g.rect((0, 0), (0, 1), (0, 0.5), (70, 0)), 20, g.DIM),
        g.text("Progress", "", g.rect((0, 0), (0, 1), (0, 0.5), (160, 0), (72, 0)), 24),
        g.text("Hint", "Reads AnalyticTool/config/analytic/*.json; reports go to analytic_result/", g.rect((0, 0), (1, 1), (0, 0.5), (-480, 0), (240, 0)), 16, g.DIM),
        g.button("Run", "Run analytics", g.rect((1, 0), (1, 1), (1, 0.5), (220, 0), (0, 0)), "#6AA84F"),
    ])
    paths = g.text("Paths", "", g.rect((0, 1), (1, 1), (0, 1), (-32, 44), (16, -172)), 15, g.DIM, "UpperLeft")
    chart = g.obj("Chart", [g.rect((0, 0), (1, 1), (0.5, 0.5), (-32, -236), (0, -106)), dict({"type": "Image", "color": g.PANEL}, **g.SLICE),
                            {"type": "AnalyticChart"}])
    return g.panel("Analytic", [an], [g.heading("Analytic"), toggles, bar, paths, chart])
