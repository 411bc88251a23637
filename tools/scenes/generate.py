#!/usr/bin/env python3
"""Writes every tools scene file (tools.json, one template per panel, the list cells) into content/scenes/tools.

The screens are laid out for 1280x720 and stretch with the window: the navigation bar on top, the log
strip at the bottom, the active panel in between. Usage: python3 tools/scenes/generate.py [OUT_DIR]   (OUT_DIR defaults to content/scenes/tools)
A test regenerates into a temporary folder and fails when a checked-in scene differs: edit the generator, not the JSON.
"""
import json
import os
import sys

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(HERE, "..", "..", "content", "scenes", "tools")
FG, DIM, PANEL, FIELD, ACCENT = "#E6E9F2", "#9AA3B8", "#2A3042", "#343B52", "#3C78D8"
SLICE = {"sprite": "sprites/ui/panel.png", "border": {"left": 12, "right": 12, "top": 12, "bottom": 12}, "imageType": "Sliced"}


def rect(amin=(0, 0), amax=(1, 1), pivot=(0.5, 0.5), size=(0, 0), pos=(0, 0)):
    return {"type": "RectLayout", "anchorMin": list(amin), "anchorMax": list(amax), "pivot": list(pivot),
            "sizeDelta": list(size), "anchoredPosition": list(pos)}


def top(x, y, w, h):
    """A fixed-size rect placed from the parent's top-left corner."""
    return rect((0, 1), (0, 1), (0, 1), (w, h), (x, -y))


def sized(w, h):
    return {"type": "RectLayout", "sizeDelta": [w, h]}


def obj(name, components, children=(), active=True, template=None):
    o = {"name": name}
    if not active:
        o["active"] = False
    if template:
        o["template"] = template
    o["components"] = components
    if children:
        o["children"] = list(children)
    return o


def text(name, s, r, size=20, color=FG, align="MiddleLeft", raycast=False):
    return obj(name, [r, {"type": "Text", "text": s, "fontSize": size, "color": color, "alignment": align, "raycastTarget": raycast}])


def button(name, label, r, color=ACCENT, size=20):
    return obj(name, [r, dict({"type": "Image", "color": color}, **SLICE), {"type": "Button", "targetGraphic": ""}],
               [text("Text", label, rect(), size, "#FFFFFF", "MiddleCenter")])


def dropdown(name, r):
    return obj(name, [r, dict({"type": "Image", "color": "#FFFFFF"}, **SLICE),
                      {"type": "Dropdown", "captionText": "Caption", "listHeight": 320, "itemHeight": 30, "itemFontSize": 17}],
               [text("Caption", "", rect(size=(-40, 0), pos=(-12, 0)), 17, "#1A1D26"),
                text("Arrow", "\u25bc", rect((1, 0.5), (1, 0.5), (1, 0.5), (28, 28), (-6, 0)), 14, "#1A1D26", "MiddleCenter")])


def labelled_dropdown(label, name, width):
    return obj(label, [sized(width, 62)],
               [text("Label", label, top(0, 0, width, 22), 16, DIM), dropdown(name, top(0, 24, width, 38))])


def scroll(name, r, layout):
    return obj(name, [r, dict({"type": "Image", "color": PANEL}, **SLICE),
                      {"type": "ScrollRect", "content": "Viewport/Content", "viewport": "Viewport", "verticalScrollbar": "Scrollbar"}], [
        obj("Viewport", [rect(size=(-36, -16), pos=(-10, 0)), {"type": "RectMask"}], [
            obj("Content", [rect((0, 1), (1, 1), (0.5, 1)), layout, {"type": "ContentSizeFitter", "verticalFit": "PreferredSize"}]),
        ]),
        obj("Scrollbar", [rect((1, 0), (1, 1), (1, 0.5), (12, -16), (-8, 0)), {"type": "Image", "color": "#1A1E2A", "cornerRadius": 6},
                          {"type": "Scrollbar", "handleRect": "Area/Handle", "targetGraphic": "Area/Handle"}], [
            obj("Area", [rect()], [obj("Handle", [rect(), {"type": "Image", "color": "#8A94B0", "cornerRadius": 6}])]),
        ]),
    ])


def grid(w, h):
    return {"type": "GridLayoutGroup", "cellSize": [w, h], "spacing": [8, 8], "padding": {"left": 4, "right": 4, "top": 4, "bottom": 4}}


def column(spacing=6):
    return {"type": "VerticalLayoutGroup", "spacing": spacing, "childControlWidth": True,
            "padding": {"left": 4, "right": 4, "top": 4, "bottom": 4}}


def row(spacing=12):
    return {"type": "HorizontalLayoutGroup", "spacing": spacing, "childAlignment": "UpperLeft"}


def panel(name, components, children):
    return {"objects": [obj(name, [rect()] + components, children)]}


def heading(s):
    return text("Title", s, rect((0, 1), (1, 1), (0.5, 1), (-32, 36), (0, -4)), 26, FG)


def hero_selection():
    drops = [("Faction", "Faction", 150), ("Class", "Class", 150), ("Effect group", "Effect", 190), ("Tier", "Tier", 110),
             ("Target position", "TargetPosition", 250), ("Target number", "TargetNumber", 150)]
    filters = obj("Filters", [rect((0, 1), (1, 1), (0, 1), (-32, 62), (16, -8)), row()],
                  [labelled_dropdown(label, name, w) for label, name, w in drops])
    gc = {"type": "GenController", "textNumberHero": "Bar/Count", "content": "Heroes/Viewport/Content",
          "contentSelected": "Selected/List/Viewport/Content", "objNoti": "Notice", "iconTemplate": "scenes/tools/cells/hero_cell.json",
          "btnSave": "Bar/Save", "btnGenerate": "Bar/Generate"}
    for label, name, _ in drops:
        gc["drop" + name] = "Filters/%s/%s" % (label, name)
    bar = obj("Bar", [rect((0, 1), (1, 1), (0, 1), (-32, 40), (16, -80))], [
        text("Count", "", rect((0, 0), (0.4, 1)), 22),
        text("Hint", "Click a hero to pick it", rect((0.22, 0), (0.6, 1)), 16, DIM),
        button("Save", "Save selection", rect((1, 0), (1, 1), (1, 0.5), (200, 0), (-250, 0))),
        button("Generate", "Regenerate filter configs", rect((1, 0), (1, 1), (1, 0.5), (240, 0), (0, 0)), "#6AA84F"),
    ])
    heroes = scroll("Heroes", rect((0, 0), (0.7, 1), (0, 1), (-24, -132), (16, -128)), grid(152, 52))
    selected = obj("Selected", [rect((0.7, 0), (1, 1), (0, 1), (-24, -132), (8, -128))], [
        text("Title", "Selection (click to remove)", rect((0, 1), (1, 1), (0.5, 1), (0, 26)), 17, DIM),
        scroll("List", rect(size=(0, -30), pos=(0, -15)), grid(152, 52)),
    ])
    notice = obj("Notice", [rect((0.5, 0.5), (0.5, 0.5), size=(420, 80)), dict({"type": "Image", "color": "#101420E0"}, **SLICE)],
                 [text("Text", "Generating filter configs\u2026", rect(), 22, FG, "MiddleCenter")])
    return panel("HeroSelection", [gc], [filters, bar, heroes, selected, notice])


def team_info():
    drops = [("Target number", "TargetNumber", 170), ("Heal number", "HealNumber", 170), ("Effect group", "Effect", 220)]
    filters = obj("Filters", [rect((0, 1), (1, 1), (0, 1), (-32, 62), (16, -8)), row()],
                  [labelled_dropdown(label, name, w) for label, name, w in drops]
                  + [text("Count", "", sized(220, 62), 22)])
    columns = [("Hero", 90), ("Target", 80), ("Heal", 70), ("Effect groups", 260), ("Tier", 70)]

    def member_row(name, values, active=True, color=FG):
        return obj(name, [sized(0, 34), row(8)],
                   [text("C%d" % i, v, sized(w, 34), 18, color) for i, ((_, w), v) in enumerate(zip(columns, values))], active)

    slots = [member_row("Slot%d" % (i + 1), ["", "", "", "", ""], False) for i in range(6)]
    members = obj("Members", [rect((0.45, 0), (1, 1), (0, 1), (-24, -84), (8, -80)), dict({"type": "Image", "color": PANEL}, **SLICE)], [
        obj("Rows", [rect(size=(-24, -16)), column(4)],
            [member_row("Header", [c for c, _ in columns], color=DIM)] + slots),
    ])
    tic = {"type": "TeamInfoController", "content": "Teams/Viewport/Content", "txtNumberTeam": "Filters/Count",
           "iconTemplate": "scenes/tools/cells/team_cell.json",
           "objHeroList": ["Members/Rows/Slot%d" % (i + 1) for i in range(6)]}
    for label, name, _ in drops:
        tic["drop" + name] = "Filters/%s/%s" % (label, name)
    teams = scroll("Teams", rect((0, 0), (0.45, 1), (0, 1), (-24, -84), (16, -80)), column())
    return panel("TeamInfo", [tic], [filters, teams, members])


def view_info():
    return panel("ViewInfo", [], [
        heading("Balancing tools"),
        obj("Folders", [rect(size=(-32, -56), pos=(0, -24)), {"type": "Text", "text": "", "fontSize": 20, "color": FG, "raycastTarget": False},
                        {"type": "ToolFolderInfo"}]),
    ])


def localization():
    return panel("Localization", [{"type": "LanguageGenCtrl", "txtProgress": "Progress", "btnRun": "Run"}], [
        heading("Localization sheets"),
        text("About", "Downloads each sheet listed in AnalyticTool/config/localization_config.json and writes "
             "Ostra/csv/localization/<sheet>/<language>.csv (key|value).", rect((0, 1), (1, 1), (0.5, 1), (-32, 56), (0, -44)), 18, DIM, "UpperLeft"),
        text("Progress", "", rect((0, 1), (1, 1), (0, 1), (-280, 40), (16, -108)), 22),
        button("Run", "Download again", rect((1, 1), (1, 1), (1, 1), (220, 40), (-16, -108))),
    ])


def config_class():
    """A sample view (title, list, close button) with its GenConfigUI, what it derives, and the three operations."""
    view = obj("View", [rect((0.62, 0), (1, 1), (0, 1), (-24, -200), (8, -196)), dict({"type": "Image", "color": PANEL}, **SLICE)], [
        text("Title", "Shop", rect((0, 1), (1, 1), (0.5, 1), (-24, 40), (0, -8)), 22, FG, "MiddleCenter"),
        obj("Items", [rect(size=(-24, -120), pos=(0, -4)), {"type": "Image", "color": FIELD, "cornerRadius": 6}]),
        button("Close", "Close", rect((0.5, 0), (0.5, 0), (0.5, 0), (160, 40), (0, 12))),
    ])
    link = obj("Link", [rect((0, 1), (0.6, 1), (0, 1), (-16, 62), (16, -44))], [
        text("Label", "View script (relative to the script-data folder)", top(0, 0, 600, 22), 16, DIM),
        obj("Input", [top(0, 24, 600, 38), dict({"type": "Image", "color": "#FFFFFF"}, **SLICE), {"type": "InputField", "textComponent": "Text"}],
            [text("Text", "", rect(size=(-20, 0)), 17, "#1A1D26")]),
    ])
    buttons = obj("Buttons", [rect((0, 1), (0.6, 1), (0, 1), (-16, 44), (16, -116)), row(10)],
                  [button(n, n, sized(230, 44), size=17) for n in ("GenUIConfig", "GenConfig", "ReGenConfig")])
    info = text("Info", "", rect((0, 0), (0.6, 1), (0, 1), (-16, -176), (16, -172)), 18, FG, "UpperLeft")
    panel_doc = panel("ConfigClass", [
        {"type": "GenConfigUI", "link": "lua/client/view/shop/Shop.lua", "root": "View"},
        {"type": "ConfigClassPanel", "inputLink": "Link/Input", "txtInfo": "Info", "btnGenUIConfig": "Buttons/GenUIConfig",
         "btnGenConfig": "Buttons/GenConfig", "btnReGenConfig": "Buttons/ReGenConfig"},
    ], [heading("Config class generator"), link, buttons, info, view])
    return panel_doc


def cell(name, w, h, align):
    return {"objects": [obj(name, [sized(w, h), {"type": "Image", "color": FIELD, "cornerRadius": 6}, {"type": "Button", "targetGraphic": ""}],
                            [text("Text", "", rect(size=(-16, 0)), 17, FG, align)])]}


def tools():
    navs = [("View", "View"), ("HeroSelection", "Hero selection"), ("Formation", "Formation"), ("RunBattle", "Run battle"),
            ("Analytic", "Analytic"), ("TeamInfo", "Team info"), ("Localization", "Localization"), ("ConfigClass", "Config class")]
    panels = [("ViewInfo", "view_info"), ("HeroSelection", "hero_selection"), ("Formation", "formation"), ("RunBattle", "run_battle"),
              ("Analytic", "analytic"), ("TeamInfo", "team_info"), ("Localization", "localization"), ("ConfigClass", "config_class")]
    ac = {"type": "AnalyticController", "viewInfo": "/Canvas/Panels/ViewInfo", "formation": "/Canvas/Panels/Formation",
          "runBattle": "/Canvas/Panels/RunBattle", "analytic": "/Canvas/Panels/Analytic", "teamInfo": "/Canvas/Panels/TeamInfo",
          "heroSelection": "/Canvas/Panels/HeroSelection", "localization": "/Canvas/Panels/Localization",
          "configClass": "/Canvas/Panels/ConfigClass"}
    for key, _ in navs:
        ac["btn" + key] = "/Canvas/Nav/" + key
    nav = obj("Nav", [rect((0, 1), (1, 1), (0.5, 1), (-16, 48), (0, -8)), row(8)],
              [button(key, label, sized(148, 48), size=18) for key, label in navs])
    body = obj("Panels", [rect(size=(0, -196), pos=(0, 34))],
               [obj(name, [], active=False, template="scenes/tools/%s.json" % file) for name, file in panels])
    strip = obj("LogStrip", [rect((0, 0), (1, 0), (0.5, 0), (-16, 128), (0, 8)), dict({"type": "Image", "color": "#12151F"}, **SLICE),
                             {"type": "ToolLogStrip", "lines": ["Lines/L%d" % i for i in range(6)]}], [
        obj("Lines", [rect(size=(-24, -12)), {"type": "VerticalLayoutGroup", "spacing": 0, "childControlWidth": True}],
            [text("L%d" % i, "", sized(0, 19), 15) for i in range(6)]),
    ])
    canvas = obj("Canvas", [{"type": "Canvas"}, {"type": "CanvasScaler", "referenceResolution": [1280, 720], "matchWidthOrHeight": 0.5}], [
        obj("Background", [rect(), {"type": "Image", "color": "#1E2230"}]), nav, body, strip,
    ])
    return {"objects": [canvas, obj("Tools", [ac])]}


def write(name, doc):
    path = os.path.join(OUT, name)
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="\n") as f:
        json.dump(doc, f, indent=1, ensure_ascii=False)
        f.write("\n")


def main():
    global OUT
    if len(sys.argv) > 1:
        OUT = sys.argv[1]
    import battle_panels
    import formation_panel
    write("tools.json", tools())
    write("view_info.json", view_info())
    write("hero_selection.json", hero_selection())
    write("team_info.json", team_info())
    write("localization.json", localization())
    write("config_class.json", config_class())
    write("formation.json", formation_panel.formation())
    write("run_battle.json", battle_panels.run_battle())
    write("analytic.json", battle_panels.analytic())
    write("cells/hero_cell.json", cell("HeroCell", 152, 52, "MiddleCenter"))
    write("cells/team_cell.json", cell("TeamCell", 0, 40, "MiddleLeft"))


if __name__ == "__main__":
    main()
