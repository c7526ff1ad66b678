#!/usr/bin/env python3
"""A fresh install's first lobby against a returning player's: from a fresh data folder, the wall time from
the first game's end (the backend's "game.finish") to the lobby shown after it; then, on the same folder
(tutorial since done), the wall time from process start to the lobby shown. The two should be about the
same: the first lobby waits for nothing a later one does not (its downloadable art is ready).

    python3 bench/first_lobby.py [--runs N] [--configuration Release] [--no-build]

The headless app plays no taps, so the first game ends when the local backend's bot has found every
difference (a few minutes: the first game's bots are paced for a new player). Each run uses free
loopback ports through a settings file.
"""
import argparse
import os
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from startup_to_ready import LOBBY, built_app, finish_tutorial, settings_file  # noqa: E402

FINISH = " - game.finish "
SHOWN = "[LobbyService] The lobby is shown after a game"
GAME_LIMIT_SECONDS = 600


def first_game(app, data_dir, settings):
    """Seconds from the first game's end to the lobby shown after it, on a fresh data folder."""
    env = dict(os.environ, WISPREVEL_BUILD_SETTINGS=settings)
    process = subprocess.Popen(["dotnet", app, "--headless", "--data-dir", data_dir],
                               stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, env=env)
    finished, shown, start = None, None, time.perf_counter()
    try:
        for text in process.stdout:
            now = time.perf_counter()
            if finished is None and FINISH in text:
                finished = now
            elif finished is not None and SHOWN in text:
                shown = now
                break
            if now - start > GAME_LIMIT_SECONDS:
                break
    finally:
        process.kill()
        process.wait(timeout=30)
    if finished is None or shown is None:
        raise RuntimeError("the first game did not end in the lobby")
    return shown - finished


def returning(app, data_dir, settings):
    """Seconds from process start to the lobby shown, the same player with the tutorial done."""
    finish_tutorial(data_dir)
    env = dict(os.environ, WISPREVEL_BUILD_SETTINGS=settings)
    start = time.perf_counter()
    process = subprocess.Popen(["dotnet", app, "--headless", "--exit-when-ready", "--data-dir", data_dir],
                               stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True, env=env)
    at = None
    for text in process.stdout:
        if LOBBY in text and at is None:
            at = time.perf_counter() - start
    process.wait(timeout=60)
    if process.returncode != 0 or at is None:
        raise RuntimeError("the second run reached no lobby (exit %s)" % process.returncode)
    return at


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--runs", type=int, default=3)
    parser.add_argument("--configuration", default="Release")
    parser.add_argument("--no-build", action="store_true")
    args = parser.parse_args()

    app, shipped = built_app(args.configuration, args.no_build)

    work = tempfile.mkdtemp(prefix="wr-first-lobby-")
    firsts, seconds = [], []
    try:
        for i in range(args.runs):
            folder = os.path.join(work, "run%d" % i)
            os.makedirs(folder)
            settings = settings_file(folder, shipped)
            data = os.path.join(folder, "data")
            firsts.append(first_game(app, data, settings))
            seconds.append(returning(app, data, settings))
            print("run %d: first game's end to the lobby %.2f s; second run's start to the lobby %.2f s" % (i + 1, firsts[-1], seconds[-1]))
    finally:
        shutil.rmtree(work, ignore_errors=True)
    print("median: first lobby %.2f s after the game's end, second run %.2f s after start (difference %.2f s)"
          % (statistics.median(firsts), statistics.median(seconds), statistics.median(firsts) - statistics.median(seconds)))
    return 0


if __name__ == "__main__":
    sys.exit(main())
