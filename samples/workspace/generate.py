#!/usr/bin/env python3
"""Rebuilds the sample balancing-tools workspace beside this script (or in OUT_DIR).

Client/ is the working folder (with Data/), AnalyticTool/config/ holds the tools' settings and
Ostra/csv/ the game's script data. Everything is invented and deterministic: run it again and
the files come out byte for byte the same.  Usage: python3 generate.py [OUT_DIR]
The tool scripts (Ostra/lua/) and the recorded UI test cases (Ostra/csv/client/test/) are not generated.
A test regenerates into a temporary folder and fails when a checked-in file differs: edit the generator, not the files.
"""
import json
import os
import random
import shutil
import sys

OUT = sys.argv[1] if len(sys.argv) > 1 else os.path.dirname(os.path.abspath(__file__))
CONFIG = os.path.join(OUT, "AnalyticTool", "config")
OSTRA = os.path.join(OUT, "Ostra")

FACTIONS = ["Water", "Fire", "Abyss", "Nature", "Light", "Dark"]
CLASSES = ["Mage", "Warrior", "Priest", "Assassin", "Ranger"]

NAMES = [
    ["Marisol", "Tidecaller Oro", "Nereth", "Coralie", "Brinn", "Selka", "Wavebreaker Tul", "Ondine", "Kaimo", "Frostfin", "Lagun"],
    ["Pyra", "Emberjack", "Solenne", "Ashgrave", "Cinder", "Volkan", "Sparrow", "Ignatia", "Brasko", "Flarewing", "Torch"],
    ["Vexa", "Hollowmaw", "Nyxar", "Gloom", "Drownlord Seth", "Umbriel", "Karthas", "Mirelle", "Voidling", "Oblis", "Dregg"],
    ["Sylva", "Thornback", "Fernwick", "Mossa", "Oakhart", "Briar", "Petalis", "Rootwarden Ulm", "Juniper", "Wildhorn", "Lichen"],
    ["Aurelia", "Dawnblade", "Seraphel", "Lumen", "Halo", "Radiant Kess", "Solaria", "Gleam", "Candor", "Brightmane", "Iria"],
    ["Morrigan", "Nightfang", "Hex", "Shade", "Ravenna", "Duskbane", "Grimsel", "Noctis", "Wraithe", "Sable", "Murk"],
]

# Class of each of the eleven heroes of a faction (1 Mage, 2 Warrior, 3 Priest, 4 Assassin, 5 Ranger).
CLASS_PLAN = [1, 2, 3, 4, 5, 1, 2, 2, 4, 5, 3]

# First-skill targeting by class: (target position choices, target number choices).
TARGETING = {
    1: ([10, 21, 11], [3, 4, 6]),
    2: ([20, 41, 42], [1, 2, 3]),
    3: ([30, 1, 33], [1, 5, 6]),
    4: ([21, 30, 32], [1, 2]),
    5: ([31, 10, 35], [1, 2, 3]),
}

# The column names a first skill may use for its targeting; the tools take the first that appears.
POSITION_COLUMNS = ["target_position", "damage_target_position", "enemy_target_position"]
NUMBER_COLUMNS = ["target_number", "damage_target_number", "enemy_target_number"]

EFFECTS = [
    (1, "stun"), (2, "freeze"), (3, "sleep"), (4, "petrify"), (40, "silence"),
    (101, "burn"), (102, "poison"), (103, "bleed"),
    (201, "attack_up"), (202, "defense_up"), (203, "speed_up"),
    (301, "shield"), (302, "revive"),
]
EFFECT_GROUPS = [
    ("Crowd control", [1, 2, 3, 4]),
    ("Silence", [40]),
    ("Damage over time", [101, 102, 103]),
    ("Buffs", [201, 202, 203]),
    ("Protection", [301, 302]),
]


def write(path, text):
    os.makedirs(os.path.dirname(path), exist_ok=True)
    with open(path, "w", encoding="utf-8", newline="") as f:
        f.write(text)


def crlf(lines):
    return "".join(line + "\r\n" for line in lines)


def make_heroes(rng):
    heroes = []
    for f in range(6):
        per_class = {}
        for i, cls in enumerate(CLASS_PLAN):
            per_class[cls] = per_class.get(cls, 0) + 1
            hero_id = (f + 1) * 10000 + cls * 100 + per_class[cls]
            positions, numbers = TARGETING[cls]
            hero = {
                "heroId": hero_id, "name": NAMES[f][i], "cls": cls, "faction": f + 1,
                "targetPosition": rng.choice(positions), "rawTargetNumber": rng.choice(numbers),
                "positionColumn": POSITION_COLUMNS[(f + i) % 3], "numberColumn": NUMBER_COLUMNS[(f + 2 * i) % 3],
                "heal": None, "skill": hero_id * 100 + 1,
            }
            if cls == 3:
                hero["heal"] = rng.choice([1, 2, 3, 5, 9])
            elif cls == 2 and i == 7:
                hero["heal"] = 1  # a warrior whose first skill also heals itself
            heroes.append(hero)
    # One hero whose first skill names no target position: the generator logs it and files it under 0.
    heroes[13]["positionColumn"] = None
    return heroes


def write_ostra(heroes, rng):
    csv = os.path.join(OSTRA, "csv")
    # The recorded UI test cases are not generated: keep them across a rebuild.
    cases = os.path.join(csv, "client", "test")
    kept = {}
    if os.path.isdir(cases):
        for name in os.listdir(cases):
            with open(os.path.join(cases, name), "rb") as f:
                kept[name] = f.read()
    if os.path.isdir(csv):
        shutil.rmtree(csv)
    for name, data in kept.items():
        os.makedirs(cases, exist_ok=True)
        with open(os.path.join(cases, name), "wb") as f:
            f.write(data)
    listing = []
    for h in heroes:
        data_path = "csv/hero/data/hero_%d.csv" % h["heroId"]
        skill_path = "csv/hero/skill/skill_%d.csv" % h["skill"]
        second_skill = "csv/hero/skill/skill_%d.csv" % (h["skill"] + 1)
        listing.append({"heroId": h["heroId"], "heroConfig": data_path, "skillConfigs": [skill_path, second_skill]})
        hp = 4000 + h["cls"] * 350 + rng.randrange(0, 900)
        attack = 300 + (6 - h["cls"]) * 40 + rng.randrange(0, 120)
        defense = 150 + (h["cls"] == 2) * 120 + rng.randrange(0, 80)
        speed = 90 + (h["cls"] == 4) * 25 + rng.randrange(0, 20)
        write(os.path.join(OSTRA, data_path), crlf([
            "name,class,hp,attack,defense,speed,rarity",
            "%s,%d,%d,%d,%d,%d,%d" % (h["name"], h["cls"], hp, attack, defense, speed, rng.choice([4, 5])),
        ]))
        names = ["skill_id", "name", "damage_percent"]
        values = [str(h["skill"]), "%s basic" % h["name"], str(rng.choice([90, 100, 110, 120]))]
        if h["positionColumn"]:
            names.append(h["positionColumn"])
            values.append(str(h["targetPosition"]))
        names.append(h["numberColumn"])
        values.append(str(h["rawTargetNumber"]))
        if h["heal"] is not None:
            names.append("heal_target_number")
            values.append(str(h["heal"]))
        names.append("cooldown")
        values.append("0")
        write(os.path.join(OSTRA, skill_path), crlf([",".join(names), ",".join(values)]))
        write(os.path.join(OSTRA, second_skill), crlf([
            "skill_id,name,damage_percent,target_position,target_number,cooldown",
            "%d,%s ultimate,%d,10,5,3" % (h["skill"] + 1, h["name"], rng.choice([180, 220, 260])),
        ]))
    write(os.path.join(csv, "client", "csv_hero_config.json"), json.dumps(listing, indent=2))

    tiers = ["hero_id,tier"]
    for h in heroes:
        if h["heroId"] % 100 == 3:
            continue  # third heroes of a class are new and not rated yet
        tiers.append("%d,%d" % (h["heroId"], rng.randrange(1, 8)))
    write(os.path.join(csv, "hero", "hero_tier.csv"), crlf(tiers))

    ids = [h["heroId"] for h in heroes]
    linking = ["id,name,heroes"]
    pairs = [("Tide and Flame", [10101, 20101]), ("Old Rivals", [20201, 60201]), ("Grove Keepers", [40301, 40201]),
             ("Dawn and Dusk", [50101, 60101]), ("Deep Pact", [30401, 10401, 30101]), ("Hunters", [10501, 40501])]
    for i, (name, members) in enumerate(pairs, 1):
        assert all(m in ids for m in members), name
        linking.append("%d,%s,%s" % (i, name, ";".join(str(m) for m in members)))
    write(os.path.join(csv, "hero", "hero_linking.csv"), crlf(linking))

    companion = ["id,name,water,fire,abyss,nature,light,dark"]
    rows = [("Pure Water", [5, "", "", "", "", ""]), ("Elements", [2, 2, "", 1, "", ""]),
            ("Twilight", ["", "", "", "", 3, 2]), ("Wild Fire", ["", 3, "", 2, "", ""])]
    for i, (name, counts) in enumerate(rows, 1):
        companion.append("%d,%s,%s" % (i, name, ",".join(str(c) for c in counts)))
    write(os.path.join(csv, "battle", "companion_buff.csv"), crlf(companion))


def filter_configs(heroes):
    maps = {k: {} for k in ["faction", "class", "target_position", "target_number", "heal_number"]}

    def add(kind, key, hero):
        maps[kind].setdefault(key, []).append(hero)

    for h in heroes:
        info = {"heroId": h["heroId"], "name": h["name"], "cls": h["cls"], "faction": h["faction"],
                "targetPosition": h["targetPosition"] if h["positionColumn"] else 0,
                "targetNumber": 5 if h["rawTargetNumber"] == 6 else h["rawTargetNumber"]}
        add("class", h["cls"], info)
        add("faction", h["faction"], info)
        add("target_position", info["targetPosition"], info)
        add("target_number", info["targetNumber"], info)
        if h["heal"] is not None:
            add("heal_number", min(5, h["heal"]), info)
    for kind, groups in maps.items():
        text = json.dumps({str(k): v for k, v in groups.items()}, indent=2)
        write(os.path.join(CONFIG, kind + "_config.json"), text)


def write_config(heroes, rng):
    ids = [h["heroId"] for h in heroes]
    effect_lines = []
    for effect_id, name in EFFECTS:
        owners = sorted(rng.sample(ids, rng.randrange(4, 10)))
        effect_lines.append("%d,%s,%s" % (effect_id, name, ",".join(str(o) for o in owners)))
    write(os.path.join(CONFIG, "effect_config.csv"), crlf(effect_lines))
    write(os.path.join(CONFIG, "effect_filter.csv"),
          crlf("%s,%s" % (name, ",".join(str(e) for e in group)) for name, group in EFFECT_GROUPS))
    # Two heroes still in development stay out of every list.
    write(os.path.join(CONFIG, "exception_config.csv"), crlf(["60502", "30302"]))

    teams = []
    for _ in range(40):
        size = 5 if rng.random() > 0.1 else rng.randrange(1, 5)
        teams.append(",".join(str(i) for i in rng.sample(ids, size)))
    write(os.path.join(CONFIG, "team.csv"), crlf(teams))

    shapes = [("4-1", 4, 1), ("1-4", 1, 4), ("3-2", 3, 2), ("2-3", 2, 3), ("1-0", 1, 0), ("0-1", 0, 1)]
    for side in ["attacker", "defender"]:
        lines = ["label,level,star,hero,front,position,boss"]
        for number, (shape, front, back) in enumerate(shapes, 1):
            lines.append("formation %d (%s)" % (number, shape))
            for slot in range(front + back):
                code = "random" if slot < 2 or shape in ("1-0", "0-1") else ("9001" if slot == 2 else "none")
                is_front = "True" if slot < front else "False"
                lines.append("slot %d,100~120,5~6,%s,%s,%d,0" % (slot + 1, code, is_front, slot + 1))
        write(os.path.join(CONFIG, "formation_%s_config.csv" % side), crlf(lines))
        picks = rng.sample([i for i in ids if i not in (60502, 30302)], 8)
        rows = ["group_id,hero_id,star_low,star_high,level_low,level_high,items"]
        for n, hero in enumerate(picks):
            group = 1 if n < 5 else 2
            items = "random" if n % 3 else str(1 + n % 4)
            rows.append("%d,%d,5,6,100,120,%s" % (group, hero, items))
        write(os.path.join(CONFIG, "selected_%s_config.csv" % side), crlf(rows))

    write(os.path.join(CONFIG, "summoner_config.csv"), crlf([
        "side,id,star,level,skill1,skill2,skill3,skill4",
        "1,1,5,60,101,102,103,104", "1,2,5,60,201,202,203,204",
        "2,1,5,60,101,102,103,104", "2,3,4,50,301,302,303,304",
    ]))
    write(os.path.join(CONFIG, "item.csv"), crlf([
        "name,weapon,armor,helmet,boots,ring,necklace",
        "attack set,1101,1201,1301,1401,1501,1601", "defense set,2101,2201,2301,2401,2501,2601",
        "speed set,3101,3201,3301,3401,3501,3601", "mixed set,1101,2201,3301,1401,2501,3601",
    ]))
    write(os.path.join(CONFIG, "battle_config.csv"), crlf(["random,repeat,merger", "12345,3,100"]))
    os.makedirs(os.path.join(CONFIG, "battle"), exist_ok=True)
    os.makedirs(os.path.join(CONFIG, "analytic"), exist_ok=True)

    settings = {
        # An empty host: the sample sheets of the demo services kxhost embeds (launch setting sheetHost).
        "host": "",
        "documentId": "sample",
        "sheets": [{"sheetName": "Common", "sheetId": "0"}, {"sheetName": "Hero", "sheetId": "1893462110"}],
    }
    write(os.path.join(CONFIG, "localization_config.json"), json.dumps(settings, indent=2))


# ---- Battle runner tools: the boss, dungeon and defender-team configs of the small tool scripts.
def write_battle_tool_configs(heroes):
    rng = random.Random(20240715)  # its own generator, so the sections above stay byte for byte the same
    ids = [h["heroId"] for h in heroes if h["heroId"] not in (60502, 30302)]
    write(os.path.join(CONFIG, "boss_config.csv"), crlf(
        ["id,name,hero,hp_multiplier,attack_multiplier"]
        + ["%d,Boss %d,%d,%d,%s" % (i, i, rng.choice(ids), rng.choice([8, 10, 12]), rng.choice(["1.5", "2"])) for i in range(1, 4)]))
    write(os.path.join(CONFIG, "attack_boss_config.csv"), crlf(
        ["name,hero1,hero2,hero3,hero4,hero5"] + ["team %d,%s" % (i, ",".join(str(h) for h in rng.sample(ids, 5))) for i in range(1, 7)]))
    write(os.path.join(CONFIG, "dungeon_config.csv"), crlf(
        ["stage,level,hero1,hero2,hero3"] + ["%d,%d,%s" % (i, 90 + 5 * i, ",".join(str(h) for h in rng.sample(ids, 3))) for i in range(1, 9)]))
    write(os.path.join(CONFIG, "defender_team.csv"), crlf(
        ["name,hero1,hero2,hero3,hero4,hero5"] + ["defender %d,%s" % (i, ",".join(str(h) for h in rng.sample(ids, 5))) for i in range(1, 11)]))


# ---- Formation panel: formation configs and selections (owned by the formation panel) ----------------------
# Replaces the plain formation and selection files above with ones that exercise every slot kind: random,
# none, fixed hero ids, copies of other slots (1-5555), one drawn member of a group (8xxx) and every member of
# a group (9xxx), on all six shapes; the selections have three groups and items texts "random" and digits.
FORMATION_SHAPES = [("4-1", 4, 1), ("1-4", 1, 4), ("3-2", 3, 2), ("2-3", 2, 3), ("1-0", 1, 0), ("0-1", 0, 1)]


def write_formation_configs(heroes):
    rng = random.Random(5502)
    ids = [h["heroId"] for h in heroes if h["heroId"] not in (60502, 30302)]
    codes = {
        "attacker": [["random", "random", "9002", "12", "none"], ["random", "8003", "none", str(ids[0]), "random"],
                     ["random", "random", "random", "none", "9003"], ["9002", "random", "21", "none", "none"],
                     ["random"], ["random"]],
        "defender": [["random", "random", "random", "none", "none"], ["8002", "random", "12", "none", str(ids[1])],
                     ["random", "9003", "none", "random", "none"], ["random", "random", "8001", "9002", "none"],
                     ["random"], [str(ids[2])]],
    }
    for side, shapes in codes.items():
        lines = ["label,level,star,hero,front,position,boss"]
        for number, (shape, front, back) in enumerate(FORMATION_SHAPES, 1):
            lines.append("formation %d (%s)" % (number, shape))
            for slot in range(front + back):
                level = "100~120" if slot % 2 == 0 else "110"
                star = "5~6" if slot < 3 else "6"
                boss = 1 if side == "defender" and slot == front + back - 1 and number <= 4 else 0
                lines.append("slot %d,%s,%s,%s,%s,%d,%d" % (slot + 1, level, star, shapes[number - 1][slot],
                                                            "True" if slot < front else "False", slot + 1, boss))
        write(os.path.join(CONFIG, "formation_%s_config.csv" % side), crlf(lines))
        rows = ["group_id,hero_id,star_low,star_high,level_low,level_high,items"]
        for n, hero in enumerate(rng.sample(ids, 10)):
            group = 1 if n < 5 else 2 if n < 8 else 3
            star, level = ("0,0", "0,0") if n % 4 == 3 else ("5,6", "100,120")
            items = ["random", "13", "2", "24"][n % 4]
            rows.append("%d,%d,%s,%s,%s" % (group, hero, star, level, items))
        write(os.path.join(CONFIG, "selected_%s_config.csv" % side), crlf(rows))


def main():
    rng = random.Random(20240601)
    heroes = make_heroes(rng)
    write_ostra(heroes, rng)
    filter_configs(heroes)
    write_config(heroes, rng)
    write_battle_tool_configs(heroes)
    write_formation_configs(heroes)
    for keep in [os.path.join(OUT, "Client", "Data"), os.path.join(CONFIG, "battle"), os.path.join(CONFIG, "analytic"),
                 os.path.join(OSTRA, "csv", "localization")]:
        os.makedirs(keep, exist_ok=True)
        write(os.path.join(keep, ".gitkeep"), "")
    print("workspace written: %d heroes" % len(heroes))


if __name__ == "__main__":
    main()
