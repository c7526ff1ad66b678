#!/usr/bin/env python3
"""The app in a window (its own Xvfb, software GL), side by side with bench/MinimalWindow, the smallest
Raylib-cs program of the same package version: wall time, CPU-seconds and peak memory of each measured
step, and the ratio of each to the minimal program's first frame run in the same benchmark (the machine
is shared; ratios hold where absolute times do not).

    python3 bench/window_bench.py [--configuration Debug|Release|Native|both|all|A,B] [--runs N] [--no-build] [--only NAME,...]

Steps (each on free loopback ports and its own data folder):
  minimal      the minimal program: window, first frame, exit; then its idle CPU over --idle-seconds
  first-frame  the app's window shown (its first frame presented; the start scene is built in it), then
  start-screen the first frame with the start screen in it; target 0.5 s
  lobby        a returning player (tutorial done, the lobby seen once) to the lobby shown; target 2.5 s,
               4 CPU-s (CPU when it is shown, and to the exit after it; peak of the run); then first-lobby, the
               same player's first visit of the lobby, which fetches its pictures (no target)
  first-game   a new player to the first game's scene; target 2 s; resident memory in the game after it
  idle         the lobby left alone: the cores of each 2 s while it settles (--settle-seconds after it is
               shown), then cores used and resident memory (targets 0.1 core, 300 MB), then the map
               dragged with the pointer: cores and frames drawn a second
  trips        ten lobby-game-lobby round trips (the app's scripted games): resident memory after each

Debug is the README's `dotnet run`; Release is `dotnet build -c Release`; Native is the README's native
publish (artifacts/native), measured against a native publish of the minimal program too. Each step runs for
every configuration before the next step starts, so the configurations share the machine's moods. Ratios are
to each configuration's own minimal program, Native's to the first JIT configuration's (Native alone: its own). Native has targets of its own: the
lobby within 5x the JIT minimal program's CPU-s and 2.0x its peak memory, the first game within 1.0 s, the
idle lobby at most 0.05 core. Prints one line per step and configuration; exit code 1 when a target is missed.
"""
import argparse
import json
import os
import re
import shutil
import statistics
import subprocess
import sys
import tempfile
import threading
import time

ROOT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))
NATIVE_APP = os.path.join(ROOT, "artifacts", "native")
NATIVE_MINIMAL = os.path.join(ROOT, "bench", "MinimalWindow", "bin", "native")
WIDTH, HEIGHT = 540, 960
TICK = os.sysconf("SC_CLK_TCK")

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
from startup_to_ready import settings_file  # noqa: E402


def start_display():
    """An Xvfb of its own on a display number far from those other runs pick (xvfb-run -a, low numbers)."""
    import random
    for _ in range(20):
        number = random.randint(300, 900)
        if os.path.exists("/tmp/.X%d-lock" % number) or os.path.exists("/tmp/.X11-unix/X%d" % number):
            continue
        xvfb = subprocess.Popen(["Xvfb", ":%d" % number, "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if os.path.exists("/tmp/.X11-unix/X%d" % number):
                return xvfb, ":%d" % number
            if xvfb.poll() is not None:
                break
            time.sleep(0.05)
        if xvfb.poll() is None:
            xvfb.terminate()
            xvfb.wait()
    raise RuntimeError("Xvfb did not start")


def proc_cpu(pid):
    """CPU-seconds of a live process (all its threads)."""
    with open("/proc/%d/stat" % pid) as f:
        fields = f.read().rsplit(")", 1)[1].split()
    return (int(fields[11]) + int(fields[12])) / TICK


def proc_mem(pid, key):
    with open("/proc/%d/status" % pid) as f:
        for line in f:
            if line.startswith(key + ":"):
                return int(line.split()[1]) / 1024
    return 0.0


class Run:
    """One process: its output lines as they come, with the time each arrived."""

    def __init__(self, args, env, display):
        self.start = time.perf_counter()
        self.process = subprocess.Popen(args, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, text=True,
                                        env=dict(env, DISPLAY=display))
        self.lines = []
        self.seen = threading.Condition()
        self.reader = threading.Thread(target=self._read, daemon=True)
        self.reader.start()

    def _read(self):
        for text in self.process.stdout:
            with self.seen:
                self.lines.append((time.perf_counter() - self.start, text))
                self.seen.notify_all()
        with self.seen:
            self.seen.notify_all()

    def wait_line(self, needle, timeout=90):
        """Seconds from process start to the first line holding needle, with its CPU-s and peak MB then."""
        deadline = time.perf_counter() + timeout
        with self.seen:
            while True:
                for at, text in self.lines:
                    if needle in text:
                        try:
                            return at, proc_cpu(self.process.pid), proc_mem(self.process.pid, "VmHWM")
                        except FileNotFoundError:
                            return at, None, None
                if self.process.poll() is not None and not self.reader.is_alive():
                    tail = "".join(text for _, text in self.lines[-15:])
                    raise RuntimeError("the app ended (%s) before '%s'; its last lines:\n%s" % (self.process.returncode, needle, tail))
                left = deadline - time.perf_counter()
                if left <= 0:
                    raise RuntimeError("no '%s' within %d s" % (needle, timeout))
                self.seen.wait(min(left, 0.5))

    def finish(self):
        """Waits for the end; CPU-s and peak MB of the whole process."""
        _, status, usage = os.wait4(self.process.pid, 0)
        self.process.returncode = os.waitstatus_to_exitcode(status)
        self.reader.join(5)
        return usage.ru_utime + usage.ru_stime, usage.ru_maxrss / 1024

    def stop(self):
        if self.process.poll() is None:
            self.process.terminate()
        try:
            return self.finish()
        except ChildProcessError:
            return None, None


def sample(pid, seconds):
    """Cores used over the next seconds, and resident MB at the end."""
    cpu, t = proc_cpu(pid), time.perf_counter()
    time.sleep(seconds)
    return (proc_cpu(pid) - cpu) / (time.perf_counter() - t), proc_mem(pid, "VmRSS")


def frames_line(run, after):
    """The last frame-rate line the app wrote after a time (WISPREVEL_FRAME_LOG)."""
    found = None
    for at, text in list(run.lines):
        m = re.search(r"frames: (\d+) drawn, (\d+) run", text)
        if m and at >= after:
            found = (int(m.group(1)), int(m.group(2)))
    return found


class Bench:
    def __init__(self, args, configuration, display):
        self.args = args
        self.configuration = configuration
        self.display = display
        self.native = configuration == "Native"
        if self.native:
            out = NATIVE_APP
            self.app = [os.path.join(out, "WispRevel")]
            self.minimal = [os.path.join(NATIVE_MINIMAL, "MinimalWindow")]
        else:
            out = os.path.join(ROOT, "src", "App", "bin", configuration, "net10.0")
            self.app = ["dotnet", os.path.join(out, "WispRevel.dll")]
            self.minimal = ["dotnet", os.path.join(ROOT, "bench", "MinimalWindow", "bin", configuration, "net10.0", "MinimalWindow.dll")]
        self.shipped = os.path.join(out, "Data", "build_settings.json")
        self.work = tempfile.mkdtemp(prefix="wr-window-")
        self.base = None
        # What ratios are taken to: the JIT minimal program's figures when one was measured in the same run.
        self.yardstick = None
        self.failed = []

    def folder(self):
        path = tempfile.mkdtemp(dir=self.work)
        return path, settings_file(path, self.shipped)

    def app_run(self, data, settings, *extra, frame_log=False):
        env = dict(os.environ, WISPREVEL_BUILD_SETTINGS=settings)
        if frame_log:
            env["WISPREVEL_FRAME_LOG"] = "1"
        return Run([*self.app, "--data-dir", data, *extra], env, self.display)

    def returning_player(self, first_visit=None):
        """A player who finished the tutorial and has seen the lobby once (its pictures are in the cache).
        The lobby's first visit is measured into first_visit (a list) when given."""
        data, settings = self.folder()
        run = self.app_run(data, settings, "--exit-when-ready")
        run.wait_line("[App] arrived: ")
        run.finish()
        path = os.path.join(data, "data", "prefs.json")
        with open(path, encoding="utf-8") as f:
            prefs = json.load(f)
        prefs["values"]["com.corvane.app.Tutorial"] = {"int": 4}
        with open(path, "w", encoding="utf-8") as f:
            json.dump(prefs, f)
        run = self.app_run(data, settings, "--exit-when-ready")
        at, cpu, mem = run.wait_line("[App] arrived: lobby")
        total, peak = run.finish()
        if first_visit is not None:
            first_visit.append((at, cpu if cpu is not None else total, max(mem or 0, peak)))
        return data, settings

    def report(self, name, wall, cpu, mem, target=None, extra=""):
        b = self.yardstick or self.base
        ratio = lambda v, r: ("%.1fx" % (v / r)) if v is not None and r else "-"
        line = "%-8s %-12s wall %6.2f s (%s)  cpu %6.2f s (%s)  peak %6.0f MB (%s)%s" % (
            self.configuration, name, wall, ratio(wall, b[0]), cpu or 0, ratio(cpu, b[1]), mem or 0, ratio(mem, b[2]), extra)
        if target and not target(wall, cpu, mem):
            line += "  MISSED"
            self.failed.append(name)
        print(line, flush=True)

    def median_of(self, measure):
        runs = [self.retried(measure) for _ in range(self.args.runs)]
        return tuple(statistics.median(v[i] for v in runs) for i in range(len(runs[0])))

    @staticmethod
    def retried(measure):
        # On a busy machine a window now and then cannot reach the display (the app then ends at once): once more.
        for attempt in range(3):
            try:
                return measure()
            except RuntimeError as e:
                if not any(m in str(e) for m in ("Failed to open display", "refuses the connection")) or attempt == 2:
                    raise
                print("(the window could not reach the display; measured again)", flush=True)
                time.sleep(1)

    def minimal_first_frame(self):
        run = Run([*self.minimal, str(WIDTH), str(HEIGHT)], os.environ, self.display)
        run.wait_line("first frame")
        cpu, mem = run.finish()
        return time.perf_counter() - run.start, cpu, mem

    def step_minimal(self):
        self.base = self.median_of(self.minimal_first_frame)
        self.report("minimal", *self.base)
        seconds = self.args.idle_seconds
        run = Run([*self.minimal, str(WIDTH), str(HEIGHT), str(seconds + 2)], os.environ, self.display)
        run.wait_line("first frame")
        time.sleep(1)
        cores, rss = sample(run.process.pid, seconds)
        run.finish()
        print("%-8s %-12s %.3f cores at 60 frames a second, %.0f MB resident" % (self.configuration, "minimal-60", cores, rss), flush=True)

    def step_first_frame(self):
        # The start screen's first frame is the target; the window's first frame is told apart should they differ.
        def once():
            data, settings = self.folder()
            run = self.app_run(data, settings)
            window = run.wait_line("[App] first frame shown")
            screen = run.wait_line("[App] start screen shown")
            run.stop()
            return window + screen
        rows = self.median_of(once)
        self.report("first-frame", *rows[:3])
        self.report("start-screen", *rows[3:], target=lambda w, c, m: w <= 0.5)

    def step_lobby(self):
        visits = []

        def once():
            data, settings = self.returning_player(visits)
            run = self.app_run(data, settings, "--exit-when-ready")
            at, cpu, mem = run.wait_line("[App] arrived: lobby")
            total, peak = run.finish()
            return at, cpu if cpu is not None else total, max(mem or 0, peak), total
        wall, cpu, mem, total = self.median_of(once)
        b = self.yardstick or self.base
        target = (lambda w, c, m: c <= 5 * b[1] and m <= 2.0 * b[2]) if self.native else (lambda w, c, m: w <= 2.5 and c <= 4)
        self.report("lobby", wall, cpu, mem, target=target, extra="  cpu to exit %.2f s" % total)
        # The same player's first visit, which also fetches the lobby's pictures: shown, not a target.
        self.report("first-lobby", *(statistics.median(v[i] for v in visits) for i in range(3)))

    def step_first_game(self):
        def once():
            data, settings = self.folder()
            run = self.app_run(data, settings)
            at, cpu, mem = run.wait_line("[App] arrived: first game")
            time.sleep(5)
            _, rss = sample(run.process.pid, 1)
            run.stop()
            return at, cpu, mem, rss
        wall, cpu, mem, rss = self.median_of(once)
        limit = 1.0 if self.native else 2.0
        self.report("first-game", wall, cpu, mem, target=lambda w, c, m: w <= limit, extra="  in game %.0f MB resident" % rss)
        if rss > 200:
            self.failed.append("game memory")

    def step_idle(self):
        data, settings = self.retried(self.returning_player)

        def start():
            started = self.app_run(data, settings, frame_log=True)
            try:
                return started, started.wait_line("[App] arrived: lobby")[0]
            except RuntimeError:
                started.stop()
                raise
        run, arrived = self.retried(start)
        try:
            # The lobby goes on loading for some seconds after it is shown (feature art, the pictures of the
            # next game, a popup of the queue shown and hidden): the cores of each 2-second window until the
            # settle time are printed, and the idle figure is taken after it.
            settle = []
            while time.perf_counter() - run.start < arrived + self.args.settle_seconds:
                settle.append(sample(run.process.pid, 2)[0])
            print("%-8s %-12s cores in each 2 s after arrival: %s" % (
                self.configuration, "settling", " ".join("%.2f" % c for c in settle)), flush=True)
            t = time.perf_counter() - run.start
            cores, rss = sample(run.process.pid, self.args.idle_seconds)
            frames = frames_line(run, t)
            ok = cores <= (0.05 if self.native else 0.1) and rss <= 300
            print("%-8s %-12s %.3f cores, %.0f MB resident, frames drawn/run in the last second: %s%s" % (
                self.configuration, "idle-lobby", cores, rss, frames, "" if ok else "  MISSED"), flush=True)
            if not ok:
                self.failed.append("idle-lobby")
            drag = threading.Thread(target=self.drag_map, args=(self.args.idle_seconds,))
            drag.start()
            time.sleep(1)
            t = time.perf_counter() - run.start
            cores, rss = sample(run.process.pid, self.args.idle_seconds - 2)
            drag.join()
            print("%-8s %-12s %.3f cores, %.0f MB resident, frames drawn/run in the last second: %s" % (
                self.configuration, "drag-map", cores, rss, frames_line(run, t)), flush=True)
        finally:
            run.stop()

    def drag_map(self, seconds):
        env = dict(os.environ, DISPLAY=self.display)
        window = subprocess.run(["xdotool", "search", "--name", "Wisp Revel"], capture_output=True, text=True, env=env).stdout.split()
        if not window:
            return
        geometry = subprocess.run(["xdotool", "getwindowgeometry", "--shell", window[0]], capture_output=True, text=True, env=env).stdout
        g = dict(line.split("=") for line in geometry.split())
        x, y = int(g["X"]) + int(g["WIDTH"]) // 2, int(g["Y"]) + int(g["HEIGHT"]) * 2 // 3
        subprocess.run(["xdotool", "mousemove", str(x), str(y), "mousedown", "1"], env=env)
        end = time.perf_counter() + seconds
        step = 0
        while time.perf_counter() < end:
            step += 1
            subprocess.run(["xdotool", "mousemove", str(x + (step % 40 - 20) * 3), str(y - (step % 20) * 4)], env=env)
            time.sleep(0.01)
        subprocess.run(["xdotool", "mouseup", "1"], env=env)

    def step_trips(self):
        data, settings = self.retried(self.returning_player)
        run = self.app_run(data, settings, "--soak", str(self.args.trips))
        try:
            run.wait_line("[App] arrived: lobby")
            rows = []
            for i in range(self.args.trips):
                at, _, _ = run.wait_line("[App] soak: back in the lobby %d" % (i + 1), timeout=240)
                rows.append(proc_mem(run.process.pid, "VmRSS"))
            growth = rows[-1] - rows[0]
            print("%-8s %-12s resident MB after each trip: %s (growth %.0f MB)" % (
                self.configuration, "trips", " ".join("%.0f" % r for r in rows), growth), flush=True)
        finally:
            run.stop()


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--configuration", default="both", help="Debug, Release, Native, both (Debug,Release), all, or a comma list")
    parser.add_argument("--runs", type=int, default=3)
    parser.add_argument("--no-build", action="store_true")
    parser.add_argument("--only", default="minimal,first-frame,lobby,first-game,idle")
    parser.add_argument("--idle-seconds", type=float, default=10)
    parser.add_argument("--settle-seconds", type=float, default=16)
    parser.add_argument("--trips", type=int, default=10)
    args = parser.parse_args()
    named = {"both": "Debug,Release", "all": "Debug,Release,Native"}.get(args.configuration, args.configuration)
    configurations = [c.strip() for c in named.split(",") if c.strip()]
    unknown = [c for c in configurations if c not in ("Debug", "Release", "Native")]
    if unknown or not configurations:
        parser.error("unknown configuration: " + ", ".join(unknown or [args.configuration]))
    steps = [s.strip() for s in args.only.split(",") if s.strip()]
    if "minimal" not in steps:
        steps.insert(0, "minimal")

    if not args.no_build:
        for configuration in configurations:
            if configuration == "Native":
                for project, out in (("src/App", NATIVE_APP), ("bench/MinimalWindow", NATIVE_MINIMAL)):
                    subprocess.run(["dotnet", "publish", "-c", "Release", "--use-current-runtime", "-p:NativeBuild=true", "-o", out,
                                    os.path.join(ROOT, project)], check=True, stdout=subprocess.DEVNULL)
            else:
                for project in ("src/App", "bench/MinimalWindow"):
                    subprocess.run(["dotnet", "build", "-c", configuration, os.path.join(ROOT, project)], check=True, stdout=subprocess.DEVNULL)

    xvfb, display = start_display()
    benches = [Bench(args, c, display) for c in configurations]
    try:
        for step in steps:
            for bench in benches:
                getattr(bench, "step_" + step.replace("-", "_"))()
                if step == "minimal":
                    jit = next((b for b in benches if not b.native and b.base), None)
                    for other in benches:
                        if jit is not None and other.native:
                            other.yardstick = jit.base
    finally:
        xvfb.terminate()
        xvfb.wait()
        for bench in benches:
            shutil.rmtree(bench.work, ignore_errors=True)
    failed = ["%s %s" % (b.configuration, f) for b in benches for f in b.failed]
    if failed:
        print("missed: " + ", ".join(failed))
    return 1 if failed else 0


if __name__ == "__main__":
    sys.exit(main())
