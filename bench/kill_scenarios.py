"""Kill scenarios of bench/robustness.sh: the headless app killed (-9) at random moments of one piece
of work, then started again on what the kill left, RUNS times; every run must end in a state the owner
can live with. Run from the project's root after a Release build:

    python3 bench/kill_scenarios.py delete [RUNS]         the account deletion, killed around the filing of its request
    python3 bench/kill_scenarios.py questionnaire [RUNS]  the questionnaire's end, killed after the sign-in
    python3 bench/kill_scenarios.py story [RUNS]          a cat-of-the-week story, killed from its first photo
                                                          upload to a little after its request is filed

Each kill waits for a line of the app's log that marks the start of the work, then a random delay.
The start after a kill is a plain headless run, long enough for background work. Prints one line per
run and the counts; exits 1 when a run ended in a state that loses or shows the wrong thing.
"""
import json, os, random, shutil, sqlite3, subprocess, sys, tempfile, threading, time

APP = ["dotnet", "src/Zorvanta/bin/Release/net10.0/zorvanta.dll"]
BANNER_HELD = '{"banner": {"latencyMilliseconds": 3600000}}'

# The settings tab, the end of its page, the deletion screen, DELETE, and its button (walks/delete-account.script).
DELETE_SCRIPT = """wait 6
tap 486 914
wait 0.8
drag 270 800 270 100 0.3
wait 1.5
tap 270 809
wait 0.6
tap 270 304
type DELETE
wait 0.3
tap 270 418
wait 20
quit
"""

# The questionnaire answered without a photo (walks/onboarding.script), then "Continue without an account".
QUESTIONNAIRE_SCRIPT = """wait 6
tap 144 349
tap 396 519
tap 270 893
wait 0.5
tap 270 893
wait 0.5
tap 270 893
wait 0.5
tap 270 893
wait 16
tap 270 893
wait 0.5
tap 270 310
tap 270 670
tap 270 893
wait 0.5
tap 102 336
tap 270 336
tap 270 764
tap 270 893
wait 0.5
tap 270 447
type Mia
tap 270 640
tap 270 893
wait 0.5
tap 270 893
wait 0.5
tap 270 816
wait 20
quit
"""


# A returning owner's story with three photos, sent with an address (walks/blog.script, one photo more).
STORY_SCRIPT = """wait 6
tap 270 914
wait 3
tap 406 133
wait 1
tap 270 229
type Luna
tap 270 430
type Luna sleeps in the sink every morning and sings to the pigeons.
tap 99 676
wait 1
tap 102 268
wait 1
tap 395 877
wait 1
tap 270 676
wait 1
tap 270 268
wait 1
tap 395 877
wait 1
tap 441 676
wait 1
tap 438 268
wait 1
tap 395 877
wait 1
tap 270 803
wait 12
tap 270 417
type owner@example.org
tap 270 513
wait 6
quit
"""
STORY_PHOTOS = 3
# Each upload takes three seconds of the app's clock and each write two, so kills land between uploads
# and during the filing too.
SLOW_CLOUD = '{"storage": {"latencyMilliseconds": 3000}, "firestore": {"latencyMilliseconds": 2000}}'
UPLOAD_STARTED = "[info] cat-of-the-week-requests/"
STORY_FILED = "[CatStoryRequestScreen] The story was filed."


def run(args, script=None, trigger=None, delay=None, limit=180):
    """Runs the headless app; with a trigger, kills it (SIGKILL) `delay` seconds after the first log line
    holding the trigger. Answers (log lines, killed, seconds from the trigger to the kill or None)."""
    cmd = APP + ["--headless"] + args
    if script:
        cmd += ["--script", script]
    env = {k: v for k, v in os.environ.items() if k != "DISPLAY"}
    proc = subprocess.Popen(cmd, stdout=subprocess.PIPE, stderr=subprocess.STDOUT, env=env, text=True, bufsize=1)
    lines, times, killed, fired = [], [], [False], [None]
    hard = threading.Timer(limit, proc.kill)
    hard.daemon = True
    hard.start()
    try:
        for line in proc.stdout:
            lines.append(line.rstrip("\n"))
            times.append(time.monotonic())
            if trigger and fired[0] is None and trigger in line:
                fired[0] = time.monotonic()

                def kill():
                    if proc.poll() is None:
                        killed[0] = True
                        proc.kill()

                timer = threading.Timer(delay, kill)
                timer.daemon = True
                timer.start()
        proc.wait()
    finally:
        hard.cancel()
    run.times = times
    return lines, killed[0], fired[0]


def at(lines, text, after=None):
    """The time of the first log line holding the text (after the first one holding `after`)."""
    start = next((i for i, l in enumerate(lines) if after in l), 0) if after else 0
    return next(run.times[i] for i in range(start, len(lines)) if text in lines[i])


def prefs(data):
    try:
        return json.load(open(os.path.join(data, "prefs.json")))
    except (OSError, ValueError):
        return {}


def pref(data, key):
    return prefs(data).get(key, {}).get("value")


def signed_in_on_device(data):
    try:
        return bool(json.load(open(os.path.join(data, "cloud_device.json"))).get("refreshToken"))
    except (OSError, ValueError):
        return False


def documents(cloud, collection):
    """The documents of a collection (its whole path: "users/UID/cats"), as maps."""
    db = sqlite3.connect(os.path.join(cloud, "cloud.db"))
    try:
        return [json.loads(d) for (d,) in db.execute("SELECT data FROM documents WHERE collection = ?", (collection,))]
    finally:
        db.close()


def document(cloud, path):
    db = sqlite3.connect(os.path.join(cloud, "cloud.db"))
    try:
        row = db.execute("SELECT data FROM documents WHERE path = ?", (path,)).fetchone()
        return json.loads(row[0]) if row else None
    finally:
        db.close()


def first_value(lines, prefix):
    for line in lines:
        if prefix in line:
            return line.split(prefix, 1)[1].strip()
    return None


def loaded(lines, scene):
    return any(line.endswith("Loading scene: " + scene) for line in lines)


def fresh(work, snapshot, name):
    target = os.path.join(work, name)
    shutil.copytree(snapshot, target)
    return os.path.join(target, "data"), os.path.join(target, "cloud")


def returning_owner(work):
    """A returning owner's device and cloud: signed in as a guest on an earlier start, the
    questionnaire marked done. Answers the snapshot folder, its data and cloud folders and the uid."""
    snapshot = os.path.join(work, "owner")
    data, cloud = os.path.join(snapshot, "data"), os.path.join(snapshot, "cloud")
    os.makedirs(cloud)
    open(os.path.join(cloud, "ads.json"), "w").write(BANNER_HELD)
    lines, _, _ = run(["--guest", "--seconds", "6", "--data-dir", data, "--cloud-dir", cloud])
    uid = first_value(lines, "Firebase auth completed | User ID: ")
    if uid:
        p = prefs(data)
        p["HasSeenOnboarding"] = {"type": "int", "value": 1}
        p["asked_on_first_start"] = {"type": "string", "value": "false"}
        json.dump(p, open(os.path.join(data, "prefs.json"), "w"))
    return snapshot, data, cloud, uid


def deletion(runs, work):
    snapshot, data, cloud, uid = returning_owner(work)
    if not uid:
        print("delete: the owner's first start signed nobody in"); return 1
    script = os.path.join(work, "delete.script")
    open(script, "w").write(DELETE_SCRIPT)

    # How long the device takes from noting the deletion to signing out, unkilled.
    d, c = fresh(work, snapshot, "calibration")
    lines, _, _ = run(["--data-dir", d, "--cloud-dir", c], script)
    if not any("Deletion request filed; signing out" in l for l in lines):
        print("delete: the walk did not reach the deletion; its last lines:"); print("\n".join(lines[-8:])); return 1
    took = at(lines, "Deletion request filed; signing out") - at(lines, "[AccountDeletion] Deletion noted")
    done = at(lines, "Local data reset.", after="Deletion request filed") - at(lines, "[AccountDeletion] Deletion noted")
    # Kills spread over the filing, the reset and the sign-out, and a little after.
    window = max(0.02, 2 * max(took, done))
    print(f"delete: owner {uid}; unkilled, the request was filed {took * 1000:.0f} ms and the device reset "
          f"{done * 1000:.0f} ms after the deletion was noted; kills 0 to {window * 1000:.0f} ms after it was noted")

    counts, failed = {}, 0
    for i in range(1, runs + 1):
        d, c = fresh(work, snapshot, f"run-{i}")
        delay = random.uniform(0, window)
        lines, killed, _ = run(["--data-dir", d, "--cloud-dir", c], script, trigger="[AccountDeletion] Deletion noted", delay=delay)
        reached = ("finishing" if any("Deletion request filed; signing out" in l for l in lines)
                   else "noted" if any("Deletion noted" in l for l in lines) else "before")
        after, _, _ = run(["--seconds", "30", "--data-dir", d, "--cloud-dir", c])
        if any("The request was filed before the app stopped" in l for l in after): reached = "filed"
        requests = [r for r in documents(c, "delete-account-request") if r.get("userId") == uid]
        held = signed_in_on_device(d)
        note = os.path.exists(os.path.join(d, "account_deletion.json"))
        problems = []
        if len(requests) > 1:
            problems.append(f"{len(requests)} requests")
        if note:
            problems.append("the deletion note was left")
        errors = [l for l in after if l.startswith("[error]")]
        if errors:
            problems.append("the next start logged " + errors[0])
        if requests:
            outcome = "deleted"
            if held: problems.append("still signed in to the deleted account")
            if loaded(after, "Home"): problems.append("the next start showed Home")
            if pref(d, "HasSeenOnboarding") == 1: problems.append("the questionnaire flag kept")
            if os.path.exists(os.path.join(d, "user_profile.json")): problems.append("the profile kept")
            if not loaded(after, "Onboarding"): problems.append("no questionnaire")
        else:
            outcome = "kept"
            if not held: problems.append("signed out without a request")
            if not loaded(after, "Home"): problems.append("the next start did not show Home")
        state = "FAILED: " + ", ".join(problems) if problems else "ok"
        counts[(reached, outcome, not problems)] = counts.get((reached, outcome, not problems), 0) + 1
        failed += bool(problems)
        print(f"delete {i:2d}: killed {delay * 1000:5.0f} ms after noting{'' if killed else ' (ran to its end)'}; "
              f"the run had got to: {reached:10s} -> {outcome}: {state}")
        shutil.rmtree(os.path.join(work, f"run-{i}"))
    summary(counts, runs, failed, "delete")
    return 1 if failed else 0


def questionnaire(runs, work):
    snapshot = os.path.join(work, "device")
    data, cloud = os.path.join(snapshot, "data"), os.path.join(snapshot, "cloud")
    os.makedirs(cloud)
    open(os.path.join(cloud, "ads.json"), "w").write(BANNER_HELD)
    # A cloud made and seeded by a first start; the device itself starts fresh each run.
    run(["--seconds", "3", "--data-dir", data, "--cloud-dir", cloud])
    shutil.rmtree(data)
    script = os.path.join(work, "questionnaire.script")
    open(script, "w").write(QUESTIONNAIRE_SCRIPT)

    d, c = fresh(work, snapshot, "calibration")
    lines, _, _ = run(["--data-dir", d, "--cloud-dir", c], script)
    uid = first_value(lines, "Firebase auth completed | User ID: ")
    if not uid or not loaded(lines, "Home"):
        print("questionnaire: the walk did not sign in and reach Home; its last lines:"); print("\n".join(lines[-8:])); return 1
    home = at(lines, "Selected options") - at(lines, "Firebase auth completed | User ID: ")
    # Kills spread from the sign-in over the hand-off to Home (the flag, the profile's upload, the first cat) and after.
    window = max(0.05, 3 * home)
    print(f"questionnaire: unkilled, Home was asked for {home * 1000:.0f} ms after the guest sign-in; "
          f"kills 0 to {window * 1000:.0f} ms after the sign-in")

    counts, failed = {}, 0
    for i in range(1, runs + 1):
        d, c = fresh(work, snapshot, f"run-{i}")
        delay = random.uniform(0, window)
        lines, killed, _ = run(["--data-dir", d, "--cloud-dir", c], script, trigger="Firebase auth completed | User ID: ", delay=delay)
        uid = first_value(lines, "Firebase auth completed | User ID: ")
        # What the kill left on the disk: the questionnaire's flag, or its answers kept before the flag.
        finished = pref(d, "HasSeenOnboarding") == 1 or os.path.exists(os.path.join(d, "user_profile.json"))
        after, _, _ = run(["--seconds", "30", "--data-dir", d, "--cloud-dir", c])
        problems = []
        if finished:
            outcome = "home"
            cats = [x for x in documents(c, f"users/{uid}/cats") if x.get("catName") == "Mia"]
            profile = document(c, f"users/{uid}")
            if first_value(after, "Authenticator: Signed in ") != uid: problems.append("another account")
            if not loaded(after, "Home"): problems.append("no Home")
            if loaded(after, "Onboarding"): problems.append("the questionnaire again")
            if not cats: problems.append("no cat Mia in the cloud")
            if not profile: problems.append("no profile in the cloud")
        else:
            # The questionnaire was not finished on the disk: the next start asks it again.
            outcome = "questionnaire"
            if loaded(after, "Home"): problems.append("Home for an unfinished questionnaire")
        state = "FAILED: " + ", ".join(problems) if problems else "ok"
        counts[(outcome, not problems)] = counts.get((outcome, not problems), 0) + 1
        failed += bool(problems)
        print(f"questionnaire {i:2d}: killed {delay * 1000:5.0f} ms after the sign-in{'' if killed else ' (ran to its end)'} -> {outcome}: {state}")
        shutil.rmtree(os.path.join(work, f"run-{i}"))
    summary(counts, runs, failed, "questionnaire")
    return 1 if failed else 0


def story_state(cloud):
    """The story requests in the cloud (their photo lists), the story photos no request names, and the
    named photos that are not in the cloud."""
    db = sqlite3.connect(os.path.join(cloud, "cloud.db"))
    try:
        requests = [json.loads(d).get("photos", []) for (d,) in
                    db.execute("SELECT data FROM documents WHERE collection = 'cat-of-the-week-requests'")]
        objects = {p for (p,) in db.execute("SELECT path FROM objects WHERE path LIKE 'cat-of-the-week-requests/%'")}
    finally:
        db.close()
    named = {p.lstrip("/") for photos in requests for p in photos}
    return requests, sorted(objects - named), sorted(named - objects)


def story_record(data):
    try:
        return json.load(open(os.path.join(data, "story_uploads.json")))
    except (OSError, ValueError):
        return []


def story(runs, work):
    snapshot, data, cloud, uid = returning_owner(work)
    if not uid:
        print("story: the owner's first start signed nobody in"); return 1
    script = os.path.join(work, "story.script")
    open(script, "w").write(STORY_SCRIPT)
    pictures = ["--pictures-dir", "src/Kivo.App/content/seed/blog/meet-luna"]

    def sending(name):
        d, c = fresh(work, snapshot, name)
        open(os.path.join(c, "faults.json"), "w").write(SLOW_CLOUD)
        return d, c

    # How long the story takes from its first upload to its filing, unkilled.
    d, c = sending("calibration")
    lines, _, _ = run(["--data-dir", d, "--cloud-dir", c] + pictures, script)
    requests, orphans, missing = story_state(c)
    if not any(STORY_FILED in l for l in lines) or len(requests) != 1 or len(requests[0]) != STORY_PHOTOS or orphans or missing:
        print("story: the walk did not file the story with its photos; its last lines:"); print("\n".join(lines[-8:])); return 1
    took = at(lines, STORY_FILED) - at(lines, UPLOAD_STARTED)
    # Kills spread over the uploads, the e-mail popup, the filing, and a little after.
    window = max(0.05, 1.25 * took)
    print(f"story: owner {uid}; unkilled, the story was filed {took * 1000:.0f} ms after its first upload started; "
          f"kills 0 to {window * 1000:.0f} ms after it started")

    counts, failed = {}, 0
    for i in range(1, runs + 1):
        d, c = sending(f"run-{i}")
        delay = random.uniform(0, window)
        lines, killed, _ = run(["--data-dir", d, "--cloud-dir", c] + pictures, script, trigger=UPLOAD_STARTED, delay=delay)
        started = sum(UPLOAD_STARTED in l for l in lines)
        uploaded = sum("Successfully uploaded photo" in l for l in lines)
        record = story_record(d)
        pressed = any(s.get("filing") for s in record)
        filed_before = len(story_state(c)[0])
        # Where the kill landed, as far as the log and the disk tell.
        if any(STORY_FILED in l for l in lines): reached = "filed"
        elif pressed or filed_before: reached = "filing"
        elif uploaded == STORY_PHOTOS: reached = "e-mail popup"
        else: reached = f"upload {started} of {STORY_PHOTOS}"
        # The next start, long enough for its work in the background, on an unhindered cloud.
        os.remove(os.path.join(c, "faults.json"))
        after, _, _ = run(["--seconds", "40", "--data-dir", d, "--cloud-dir", c])
        requests, orphans, missing = story_state(c)
        problems = []
        sent = reached in ("filing", "filed")
        if len(requests) > 1: problems.append(f"{len(requests)} requests")
        if sent and not requests: problems.append("the sent story was lost")
        if requests and len(requests[0]) != STORY_PHOTOS: problems.append(f"a request with {len(requests[0])} photos")
        if orphans: problems.append(f"{len(orphans)} photo(s) without a request")
        if missing: problems.append(f"{len(missing)} photo(s) of the request missing")
        if os.path.exists(os.path.join(d, "story_uploads.json")): problems.append("the record of uploads was left")
        errors = [l for l in after if l.startswith("[error]")]
        if errors: problems.append("the next start logged " + errors[0])
        if not loaded(after, "Home"): problems.append("the next start did not show Home")
        # Not sent: nothing of it is left, and the form takes it again.
        outcome = "stored once" if requests else "offered again"
        state = "FAILED: " + ", ".join(problems) if problems else "ok"
        counts[(reached, outcome, not problems)] = counts.get((reached, outcome, not problems), 0) + 1
        failed += bool(problems)
        print(f"story {i:2d}: killed {delay * 1000:5.0f} ms after the first upload started{'' if killed else ' (ran to its end)'}; "
              f"{uploaded} photo(s) uploaded; the run had got to: {reached:14s} -> {outcome}: {state}")
        shutil.rmtree(os.path.join(work, f"run-{i}"))
    summary(counts, runs, failed, "story")
    return 1 if failed else 0


def summary(counts, runs, failed, name):
    for key, n in sorted(counts.items(), key=str):
        print(f"{name}: {n:2d} x {' / '.join(str(k) for k in key[:-1])}: {'ok' if key[-1] else 'FAILED'}")
    print(f"{name}: {runs} kills, {failed} failures")


if __name__ == "__main__":
    scenario = sys.argv[1] if len(sys.argv) > 1 else ""
    runs = int(sys.argv[2]) if len(sys.argv) > 2 else 50
    if scenario not in ("delete", "questionnaire", "story"):
        print(__doc__); sys.exit(2)
    if not os.path.exists(APP[1]):
        print("build first: dotnet build src/Zorvanta -c Release", file=sys.stderr); sys.exit(2)
    work = tempfile.mkdtemp()
    try:
        sys.exit({"delete": deletion, "questionnaire": questionnaire, "story": story}[scenario](runs, work))
    finally:
        shutil.rmtree(work, ignore_errors=True)
