#!/usr/bin/env python3
"""Writes the built-in static tables into src/App/Data: one "{version}_{name}.jsongz" per table
(gzip JSON, lower-case name) and the built-in version list "tavrix_tables.json".
Deterministic: the same script gives byte-identical files.

A table's version follows its rows: tools/table_versions.json keeps, per table, the SHA-256 of the rows of
every version shipped. When the rows built here differ from the newest version's, the table gets the next
version and the file records it; commit it with the tables. A player's cached copy of an older version is
then replaced, where an unchanged version would keep the old rows for good."""
import gzip, hashlib, io, json, os

TOOLS = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.join(TOOLS, "..", "src", "App", "Data")
VERSIONS_FILE = os.path.join(TOOLS, "table_versions.json")

EPISODES, PER_EPISODE = 18, 15


# The bots' seconds per difference at a level: a new player who finds one every 6 s wins most of the first
# games and about half by level 10, one every 10 s about half of levels 2 and 3; then the bots speed up
# slowly over the map. Between these points the pace runs straight.
BOT_PACE = [(1, 10.5), (3, 10.5), (5, 9.0), (10, 7.0), (15, 6.2), (30, 5.2), (60, 4.4), (120, 3.7), (270, 3.2)]


def bot_seconds_per_difference(level, grade):
    for (l0, s0), (l1, s1) in zip(BOT_PACE, BOT_PACE[1:]):
        if level <= l1:
            pace = s0 + (s1 - s0) * (level - l0) / (l1 - l0)
            break
    # An episode's first cups are a little easier than its last: the usual breather after a new episode opens.
    return pace * {1: 1.04, 2: 1.0, 3: 0.96}[grade]


def game_levels(variant):
    rows = []
    for i in range(EPISODES * PER_EPISODE):
        level = i + 1
        episode = i // PER_EPISODE + 1
        index = i % PER_EPISODE + 1
        if variant == 1:    # gentle start: fewer differences, two players early on
            diff = min(10, 5 + episode // 4)
            players = 2 if episode <= 2 else (3 if episode <= 8 else 4)
        elif variant == 2:  # more pictures per round, same difficulty curve
            diff = min(10, 5 + episode // 3)
            players = 2 if level <= 5 else (3 if episode <= 5 else 4)
        else:
            diff = min(10, 5 + episode // 3)
            players = 2 if level <= 10 else (3 if episode <= 6 else 4)
        grade = 1 + (index - 1) // 5           # cups 1..3 within an episode
        if variant == 2:
            per_round = 2 if level <= 3 else 3
        else:
            per_round = 1 if level <= 3 else (2 if episode <= 6 else 3)
        # A game has one round fewer than players: the last of each round is out (the server plays it so).
        images_total = per_round * (players - 1)
        rows.append({
            "id": level, "mode": 0, "episodeID": episode, "index": index,
            "diffAmount": diff, "playerAmount": players, "missWarnings": 3 if level > 3 else 5,
            "diffGrade": grade, "botLastClickTime": round(diff * bot_seconds_per_difference(level, grade)),
            "imagesAmount": per_round, "imagesTotal": images_total, "imagesCount": images_total,
            "diffTotal": diff * images_total,
            "houseMoneyK": round(0.1 + 0.025 * (episode - 1), 3),
        })
    return rows


def player_levels():
    rows, exp = [], 0
    for level in range(1, 101):
        rows.append({"id": level, "exp": exp, "reward": 50 + 10 * (level // 5) * 5})
        exp += 100 + 35 * level
    return rows


def daily_quests():
    return [{"id": d, "reward": 50 + 10 * ((d - 1) % 7) + (150 if d % 7 == 0 else 0),
             "reward2": 2 * (50 + 10 * ((d - 1) % 7)) + (200 if d % 7 == 0 else 0)} for d in range(1, 31)]


def royal_battle_levels():
    rows = []
    for i in range(1, 13):
        players = 8 if i <= 4 else (12 if i <= 8 else 16)
        rows.append({"id": i, "diffAmount": min(10, 5 + i // 3), "playerAmount": players,
                     "missWarnings": 3, "botLastClickTime": max(10, 30 - 2 * i), "imagesAmount": 3,
                     "botMinClickTime": max(2, 6 - i // 3), "botMaxClickTime": max(8, 16 - i // 2)})
    return rows


def champ_tour():
    prizes = [1000, 700, 500, 350, 300, 250, 200, 150, 120, 100]
    return [{"id": p, "reward": r} for p, r in enumerate(prizes, 1)] + \
           [{"id": p, "reward": 50} for p in range(11, 21)]


LOCATIONS, SLOTS, VARIANTS = 4, 8, 3


def house_objects():
    rows, oid = [], 1
    for loc in range(1, LOCATIONS + 1):
        for slot in range(1, SLOTS + 1):
            for v in range(VARIANTS):
                price = 100 * loc + 25 * slot + 50 * v
                rows.append({"id": oid, "location": loc, "slot": slot, "price": price, "points": 10 + 5 * v + loc})
                oid += 1
    return rows


def house_levels():
    rows, lid, points = [], 1, 0
    for loc in range(1, LOCATIONS + 1):
        for slot in range(1, SLOTS + 1):
            points += 15 + 5 * loc
            rows.append({"id": lid, "location": loc, "slot": slot, "points": points})
            lid += 1
    return rows


START_2025 = 1735689600  # 2025-01-01T00:00:00Z


def calendar():
    return [
        {"id": 1, "name": "Weekend bonus", "stringID": "weekendBonus", "startDate": START_2025, "endDate": 0,
         "isInfinite": True, "data": {"coinsMultiplier": 2},
         "stages": [{"id": 1, "name": "Weekend", "stringID": "weekend", "repeatType": "week", "repeatNumber": 1,
                     "repeatWeekDays": [6, 7]}]},
        {"id": 2, "name": "Champion tournament", "stringID": "champTour", "startDate": START_2025, "endDate": 0,
         "isInfinite": True,
         "stages": [{"id": 1, "name": "Tournament week", "stringID": "tournament", "repeatType": "week",
                     "repeatNumber": 2, "repeatWeekDays": [1, 2, 3, 4, 5, 6, 7]},
                    {"id": 2, "name": "Prize day", "stringID": "prizes", "repeatType": "day", "repeatNumber": 14}]},
        {"id": 3, "name": "Battle royale season", "stringID": "royaleSeason", "startDate": START_2025,
         "endDate": 1893456000, "isInfinite": False,
         "stages": [{"id": 1, "name": "Season", "stringID": "season", "repeatType": "always"},
                    {"id": 2, "name": "Hall of fame", "stringID": "hallOfFame", "repeatType": "month",
                     "repeatNumber": 1, "repeatMonthDay": 1}]},
    ]


def task_tree(tree_id, first_node, name, string_id, reward_key):
    nodes = []
    for day in range(1, 31):
        task_id = first_node + 2 * (day - 1)
        wait_id = task_id + 1
        icons = [f"TaskItemIcon{3 * (day - 1) + k}" for k in range(1, 4)]
        task_vars = [{"type": "counter", "name": n} for n in icons] + [{"type": "counter", "name": "TaskItemTake"}]
        checks = [{"type": "counter", "name": n, "operator": ">=", "value": 1} for n in icons] + \
                 [{"type": "counter", "name": "TaskItemTake", "operator": ">=", "value": 1}]
        nodes.append({"id": task_id, "name": f"{name}_day_{day}", "stringID": f"{string_id}_day_{day}",
                      "note": f"day_{day}", "sendProgress": True, "vars": task_vars, "checks": checks,
                      "results": [{"type": "attr", "name": "coins", "stringID": reward_key, "value": 0},
                                  {"type": "node", "nodeID": wait_id}]})
        models = [{"type": "counter", "name": n, "stringID": "", "maxValue": 1, "value": 1} for n in icons]
        next_id = first_node if day == 30 else task_id + 2
        nodes.append({"id": wait_id, "name": f"{name}_wait_{day}", "stringID": f"{string_id}_wait_{day}",
                      "note": json.dumps(models, separators=(",", ":")), "vars": [],
                      "checks": [{"type": "timer", "value": 86400}],
                      "results": ([{"type": "exitTree"}] if day == 30 else [{"type": "node", "nodeID": next_id}])})
    return {"id": tree_id, "name": name, "stringID": string_id, "tags": ["dailyTasks"],
            "entryNodeID": first_node, "parentID": 0, "nodes": nodes}


COLLECTIONS, COLLECTION_ITEMS = 37, 5


def collection_tree(item):
    """Item {item} of every collection, one set after the other: find it, take its prize, go on to the next set."""
    nodes = []
    for c in range(1, COLLECTIONS + 1):
        node_id = 2000 + (c - 1) * COLLECTION_ITEMS + item
        name = f"CollectionItem_{c}_{item}"
        need = 2 + (c - 1) // 8 + (item - 1) // 2
        coins = 50 + 10 * (c - 1) + 10 * (item - 1)
        nodes.append({"id": node_id, "name": name, "stringID": name.lower(), "sendProgress": True,
                      "vars": [{"type": "counter", "name": name}, {"type": "counter", "name": name + "_take"}],
                      "checks": [{"type": "counter", "name": name, "operator": ">=", "value": need},
                                 {"type": "counter", "name": name + "_take", "operator": ">=", "value": 1}],
                      "results": [{"type": "attr", "name": "coins", "stringID": "coins", "value": coins},
                                  {"type": "attr", "name": "collection", "value": 1}] +
                                 ([{"type": "exitTree"}] if c == COLLECTIONS else
                                  [{"type": "node", "nodeID": node_id + COLLECTION_ITEMS}])})
    return {"id": 10 + item, "name": f"Collection{item}", "stringID": f"collection{item}_stringid", "tags": ["collection"],
            "entryNodeID": 2000 + item, "parentID": 0, "nodes": nodes}


def logic():
    bonus_nodes = []
    for day in range(1, 8):
        day_id, wait_id = 100 + 2 * day - 1, 100 + 2 * day
        coins = 50 * day if day < 7 else 500
        bonus_nodes.append({"id": day_id, "name": f"DailyBonus_day_{day}", "stringID": f"dailyBonus_day_{day}",
                            "note": f"day_{day}",
                            "vars": [{"type": "counter", "name": "login"}, {"type": "attr", "name": "lastLoginTS"}],
                            "checks": [{"type": "counter", "name": "login", "operator": ">=", "value": 1}],
                            "results": [{"type": "attr", "name": "coins", "value": coins},
                                        {"type": "node", "nodeID": wait_id}]})
        bonus_nodes.append({"id": wait_id, "name": f"DailyBonus_wait_day_{day}", "stringID": f"dailyBonus_wait_{day}",
                            "note": f"day_{day}", "vars": [],
                            "checks": [{"type": "timeout", "value": 86400}],
                            "results": [{"type": "node", "nodeID": 101 if day == 7 else day_id + 2}]})
    trees = [
        {"id": 1, "name": "DailyBonus", "stringID": "dailyBonus_stringid", "tags": ["dailyBonus"],
         "entryNodeID": 101, "parentID": 0, "nodes": bonus_nodes},
        task_tree(3, 13, "DailyTasks", "dailyTasks_stringid", "reward"),
        {"id": 5, "name": "WinnerChest", "stringID": "winnerChest_stringid", "tags": ["chest"],
         "entryNodeID": 301, "parentID": 0,
         "nodes": [{"id": 301, "name": "WinnerChest General", "stringID": "winnerChest_general",
                    "vars": [{"type": "counter", "name": "winnerChestWins"}],
                    "checks": [{"type": "counter", "name": "winnerChestWins", "operator": ">=", "value": 3}],
                    "results": [{"type": "item", "itemID": 1, "amount": 1}, {"type": "node", "nodeID": 301}]}]},
        {"id": 6, "name": "MysticChest", "stringID": "mysticChest_stringid", "tags": ["chest"],
         "entryNodeID": 401, "parentID": 0,
         "nodes": [{"id": 401, "name": "mysticChest_stringid_wait", "stringID": "mysticChest_wait",
                    "vars": [], "checks": [{"type": "timeout", "value": 43200}],
                    "results": [{"type": "node", "nodeID": 401}]}]},
        task_tree(98, 213, "DailyTasks2", "dailyTasks2_stringid", "reward2"),
    ] + [collection_tree(item) for item in range(1, COLLECTION_ITEMS + 1)]
    return trees


TABLES = {
    "GameLevels": lambda: game_levels(0), "PlayerLevels": player_levels, "DailyQuests": daily_quests,
    "RoyalBattleLevels": royal_battle_levels, "ChampTour": champ_tour, "HouseObjects": house_objects,
    "HouseLevels": house_levels, "GameLevels2": lambda: game_levels(1), "GameLevels3": lambda: game_levels(2),
    "Calendar": calendar, "Logic": logic,
}


def gz(data: bytes) -> bytes:
    buf = io.BytesIO()
    with gzip.GzipFile(fileobj=buf, mode="wb", mtime=0, filename="") as f:
        f.write(data)
    return buf.getvalue()


def version_for(history, name, rows_hash):
    """The newest version when it was made with these rows, otherwise the next one, recorded in history."""
    versions = history.setdefault(name, {})
    newest = max((int(v) for v in versions), default=0)
    if newest and versions[str(newest)] == rows_hash:
        return newest
    versions[str(newest + 1)] = rows_hash
    return newest + 1


def main():
    os.makedirs(OUT, exist_ok=True)
    with open(VERSIONS_FILE, encoding="utf-8") as f:
        history = json.load(f)
    for f in os.listdir(OUT):
        if f.endswith(".jsongz"):
            os.remove(os.path.join(OUT, f))
    versions = {}
    for name, build in TABLES.items():
        data = json.dumps({"list": build()}, separators=(",", ":"), ensure_ascii=False).encode("utf-8")
        versions[name] = version_for(history, name, hashlib.sha256(data).hexdigest())
        path = os.path.join(OUT, f"{versions[name]}_{name.lower()}.jsongz")
        with open(path, "wb") as f:
            f.write(gz(data))
    with open(VERSIONS_FILE, "w", encoding="utf-8", newline="\n") as f:
        json.dump(history, f, indent=2)
        f.write("\n")
    listing = {"tables": [{"name": n, "version": versions[n]} for n in TABLES]}
    with open(os.path.join(OUT, "tavrix_tables.json"), "w", encoding="utf-8", newline="\n") as f:
        json.dump(listing, f, indent=2)
        f.write("\n")


if __name__ == "__main__":
    main()
