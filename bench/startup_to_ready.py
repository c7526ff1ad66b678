#!/usr/bin/env python3
"""Wall time from process start to the lobby shown (curtains open) of the headless app against its
own local backend, for a returning player (registered, tutorial done): a cold data folder (its disk caches removed) and a
warm one (the same folder again: tables from the disk cache). With --until ready it stops at "player data ready" instead.

    python3 bench/startup_to_ready.py [--runs N] [--configuration Release] [--until lobby|ready]

Each run uses free loopback ports through a settings file, so it never meets another backend.
Prints one line per run and the median of each kind; the target is 2.5 s or less.
"""
import argparse
import json
import os
import re
import shutil
import socket
import statistics
import subprocess
import sys
import tempfile
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
READY = "[App] player data ready"
LOBBY = "[App] arrived: lobby"
TARGET_SECONDS = 2.5


def free_ports():
    with socket.socket(socket.AF_INET, socket.SOCK_STREAM) as tcp, socket.socket(socket.AF_INET, socket.SOCK_DGRAM) as udp:
        tcp.bind(("127.0.0.1", 0))
        udp.bind(("127.0.0.1", 0))
        return udp.getsockname()[1], tcp.getsockname()[1]


def settings_file(folder, shipped):
    udp, http = free_ports()
    text = open(shipped, encoding="utf-8").read().replace(":7401", ":%d" % http).replace("7400", str(udp))
    json.loads(text)
    path = os.path.join(folder, "build_settings.json")
    with open(path, "w", encoding="utf-8") as f:
        f.write(text)
    return path


def built_app(configuration, no_build):
    """The app's assembly in that configuration (built first unless no_build) and its shipped settings file."""
    out = os.path.join(ROOT, "src", "App", "bin", configuration, "net10.0")
    if not no_build:
        subprocess.run(["dotnet", "build", "-c", configuration, os.path.join(ROOT, "src", "App")], check=True, stdout=subprocess.DEVNULL)
    return os.path.join(out, "WispRevel.dll"), os.path.join(out, "Data", "build_settings.json")


def returning_player(app, data_dir, settings):
    """A player registered by one unmeasured run who has since finished the tutorial: the lobby opens."""
    run_once(app, data_dir, settings, "[App] arrived: ")
    finish_tutorial(data_dir)


def finish_tutorial(data_dir):
    """Marks the tutorial done in the data folder's preferences, so the next start opens the lobby."""
    path = os.path.join(data_dir, "data", "prefs.json")
    with open(path, encoding="utf-8") as f:
        prefs = json.load(f)
    prefs["values"]["com.corvane.app.Tutorial"] = {"int": 4}
    with open(path, "w", encoding="utf-8") as f:
        json.dump(prefs, f)


def run_once(app, data_dir, settings, line=LOBBY):
    env = dict(os.environ, WISPREVEL_BUILD_SETTINGS=settings)
    start = time.perf_counter()
    process = subprocess.Popen(["dotnet", app, "--headless", "--exit-when-ready", "--data-dir", data_dir],
                               stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, env=env)
    ready_at, own = None, None
    for text in process.stdout:
        if line in text and ready_at is None:
            ready_at = time.perf_counter() - start
            match = re.search(r"after (\d+) ms since process start", text)
            own = int(match.group(1)) / 1000 if match else None
    process.wait(timeout=60)
    if process.returncode != 0 or ready_at is None:
        raise RuntimeError("run failed with exit code %s" % process.returncode)
    return ready_at, own


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=5)
    parser.add_argument("--configuration", default="Release")
    parser.add_argument("--no-build", action="store_true")
    parser.add_argument("--until", choices=("lobby", "ready"), default="lobby")
    args = parser.parse_args()

    app, shipped = built_app(args.configuration, args.no_build)

    work = tempfile.mkdtemp(prefix="wr-startup-")
    results = {"cold": [], "warm": []}
    try:
        for i in range(args.runs):
            folder = os.path.join(work, "run%d" % i)
            os.makedirs(folder)
            settings = settings_file(folder, shipped)
            data = os.path.join(folder, "data")
            returning_player(app, data, settings)
            for kind in ("cold", "warm"):
                if kind == "cold":
                    # No disk caches (tables, configuration strings): only the account and the preferences remain.
                    shutil.rmtree(os.path.join(data, "cache"), ignore_errors=True)
                wall, own = run_once(app, data, settings, LOBBY if args.until == "lobby" else READY)
                results[kind].append(wall)
                print(("%s run %d: %.3f s to " + args.until + " (app's own count from process start: %s s)") % (kind, i + 1, wall, own))
    finally:
        shutil.rmtree(work, ignore_errors=True)

    for kind, values in results.items():
        print("%s: median %.3f s, min %.3f s, max %.3f s over %d runs (target <= %.1f s)" % (kind, statistics.median(values), min(values), max(values), len(values), TARGET_SECONDS))
    return 0 if all(statistics.median(v) <= TARGET_SECONDS for v in results.values()) else 1


if __name__ == "__main__":
    sys.exit(main())
