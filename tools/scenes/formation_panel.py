#!/usr/bin/env python3
"""The formation panel (formation.json), built with the helpers of generate.py, which writes it.

Two sides, attacker left and defender right: shape, linking and companion drop-downs, the summoner toggle,
five front and five back slot widgets, the selected heroes; below them the solo and random-summoner
toggles, the counts and the build, generate, clear and copy buttons. Usage: python3 formation_panel.py
"""
from generate import (ACCENT, DIM, FG, FIELD, button, grid, labelled_dropdown, obj, panel, rect, row, scroll,
                      sized, text, top)

SIDE_W = 616


def toggle(name, label, r, on=False):
    return obj(name, [r, {"type": "Image", "color": "#00000000"}, {"type": "Toggle", "isOn": on, "graphic": "Box/Check", "targetGraphic": "Box"}], [
        obj("Box", [rect((0, 0.5), (0, 0.5), (0, 0.5), (26, 26)), {"type": "Image", "color": "#FFFFFF", "cornerRadius": 5}],
            [obj("Check", [sized(16, 16), {"type": "Image", "color": ACCENT, "cornerRadius": 3}])]),
        text("Text", label, rect(size=(-34, 0), pos=(17, 0)), 17),
    ])


def slot_row(name, y):
    return obj(name, [top(0, y, SIDE_W, 52), row(8)],
               [text("Label", name, sized(52, 52), 16, DIM)]
               + [obj("Slot%d" % i, [sized(104, 52), {"type": "Image", "color": FIELD, "cornerRadius": 6}],
                      [text("Text", "", rect(size=(-10, 0)), 14, FG, "MiddleCenter")]) for i in range(5)])


def side(name, title, x):
    drops = obj("Drops", [top(0, 34, SIDE_W, 62), row(10)], [
        labelled_dropdown("Shape", "Shape", 110), labelled_dropdown("Linking", "Linking", 170),
        labelled_dropdown("Companion", "Companion", 170),
        toggle("Summoner", "Summoners", sized(140, 62)),
    ])
    formation = {"type": "Formation", "dropFormation": "Drops/Shape/Shape", "content": "Heroes/Viewport/Content",
                 "cell": "scenes/tools/cells/hero_cell.json",
                 "frontList": ["Front/Slot%d" % i for i in range(5)], "backList": ["Back/Slot%d" % i for i in range(5)]}
    return obj(name, [rect((0, 0), (0, 1), (0, 1), (SIDE_W, 0), (x, 0)), formation], [
        text("Title", title, top(0, 0, 200, 30), 22),
        text("Count", title + "(0)", top(220, 0, 300, 30), 20, DIM),
        drops, slot_row("Front", 104), slot_row("Back", 160),
        scroll("Heroes", rect((0, 0), (1, 1), (0, 1), (0, -318), (0, -218)), grid(96, 40)),
    ])


def bottom():
    return obj("Bar", [rect((0, 0), (1, 0), (0.5, 0), (-32, 92), (0, 4))], [
        toggle("Solo", "One selected hero per team", top(0, 0, 260, 36)),
        toggle("RandomSummoner", "Random summoner", top(270, 0, 200, 36)),
        text("Total", "Total Battle: 0", top(490, 0, 300, 36), 20),
        text("Generated", "", top(800, 0, 160, 36), 20, DIM),
        text("Time", "0s", top(970, 0, 80, 36), 18, DIM),
        text("TotalTime", "0s", top(1060, 0, 150, 36), 18, DIM),
        button("Build", "Build candidates", top(0, 48, 220, 40)),
        button("Generate", "Generate battles", top(232, 48, 220, 40), "#6AA84F"),
        button("Clear", "Clear generated", top(464, 48, 220, 40), "#8E7CC3"),
        button("Copy", "Copy to config/battle", top(696, 48, 260, 40), "#E69138"),
    ])


def formation():
    fc = {"type": "FormationController", "attacker": "Attacker", "defender": "Defender",
          "dropAttackerLinking": "Attacker/Drops/Linking/Linking", "dropAttackerCompanion": "Attacker/Drops/Companion/Companion",
          "dropDefenderLinking": "Defender/Drops/Linking/Linking", "dropDefenderCompanion": "Defender/Drops/Companion/Companion",
          "tgUseAttackerSummoner": "Attacker/Drops/Summoner", "tgUseDefenderSummoner": "Defender/Drops/Summoner",
          "textAttacker": "Attacker/Count", "textDefender": "Defender/Count", "textTotalBattle": "Bar/Total",
          "textGenBattle": "Bar/Generated", "textTime": "Bar/Time", "textTotalTime": "Bar/TotalTime",
          "tgSolo": "Bar/Solo", "tgRandom": "Bar/RandomSummoner",
          "btnSetHeroBattle": "Bar/Build", "btnGenBattle": "Bar/Generate", "btnClearFolderGen": "Bar/Clear", "btnSetDataBattle": "Bar/Copy"}
    return panel("Formation", [fc], [side("Attacker", "Attacker", 16), side("Defender", "Defender", 16 + SIDE_W + 16), bottom()])

