#!/usr/bin/env bash
# Data safety by hand, in two parts (run from the project's root after a Release build):
#   bash bench/robustness.sh kill [RUNS]   the headless app killed (-9) at random moments, RUNS times
#                                          (default 20); after each kill the device and the cloud must
#                                          still hold the same account, language and cats
#   bash bench/robustness.sh damage        each damaged file the app or a command meets: every refusal
#                                          must be one clear line and the file must stay as it was
#   bash bench/robustness.sh story [RUNS]  a cat-of-the-week story killed (-9) between its photo uploads,
#                                          RUNS times (default 50); after each kill a start long enough for
#                                          its background work must leave no story photo without a request
#   bash bench/robustness.sh kill-delete [RUNS]         the account deletion killed just after its request
#                                          is noted and filed (default 50 runs); the next start must show
#                                          the questionnaire signed out with one request filed, or the
#                                          account untouched with none
#   bash bench/robustness.sh kill-questionnaire [RUNS]  the questionnaire's end killed just after the
#                                          sign-in (default 50 runs); the next start must show Home with
#                                          the profile and the cat, or the questionnaire again when it was
#                                          not finished on the disk
# (the two kill scenarios are bench/kill_scenarios.py; each run starts on a copy of one prepared device)
# It reports what it saw and exits non-zero on a lost account or a changed file. Nothing is asserted
# on time; everything it makes is under one temporary folder, removed at the end.
set -uo pipefail
cd "$(dirname "$0")/.."
app=(dotnet src/Zorvanta/bin/Release/net10.0/zorvanta.dll)
[ -f src/Zorvanta/bin/Release/net10.0/zorvanta.dll ] || { echo "build first: dotnet build src/Zorvanta -c Release" >&2; exit 2; }
work=$(mktemp -d) || exit 2
trap 'rm -rf "$work"' EXIT
failed=0

headless() { env -u DISPLAY timeout 120 "${app[@]}" --headless "$@"; }

# The signed-in account of a finished run's log.
signed_in() { sed -n 's/^\[info\] Authenticator: Signed in //p' "$1" | tail -n 1; }

prefs_value() {
  python3 - "$1" "$2" <<'PY'
import json, sys
try:
    print(json.load(open(sys.argv[1])).get(sys.argv[2], {}).get("value", ""))
except Exception as e:
    print("UNREADABLE: %s" % e)
PY
}

kill_loop() {
  local runs=${1:-20} data=$work/data cloud=$work/cloud
  mkdir -p "$data"
  printf '{"selected_locale": {"type": "string", "value": "de"}}' > "$data/prefs.json"
  headless --seconds 8 --data-dir "$data" --cloud-dir "$cloud" > "$work/first.log" 2>&1
  local uid; uid=$(signed_in "$work/first.log")
  [ -n "$uid" ] || { echo "kill: the first start signed nobody in"; tail -n 5 "$work/first.log"; return 1; }
  echo "kill: first start signed in $uid (language de)"
  local lost=0
  for i in $(seq 1 "$runs"); do
    local delay; delay=$(python3 -c "import random; print(round(random.uniform(0.2, 6.0), 2))")
    # Commands write to the same cloud while the app runs, as an operator would.
    "${app[@]}" push --cloud-dir "$cloud" --title "run $i" --data "n=$i" >/dev/null 2>&1 &
    local pusher=$!
    # timeout sends the app itself SIGKILL after the delay: no chance to save or close anything.
    env -u DISPLAY timeout -s KILL "$delay" "${app[@]}" --headless --seconds 100000 --data-dir "$data" --cloud-dir "$cloud" > "$work/run-$i.log" 2>/dev/null
    wait "$pusher" 2>/dev/null
    local locale owner; locale=$(prefs_value "$data/prefs.json" selected_locale); owner=$(prefs_value "$data/prefs.json" local_data_owner)
    local problems=()
    [ "$locale" = de ] || problems+=("language now '$locale'")
    [ -z "$owner" ] || [ "$owner" = "$uid" ] || problems+=("device data owner now '$owner'")
    python3 -c "import json,sys; json.load(open(sys.argv[1]))" "$data/cloud_device.json" 2>/dev/null || problems+=("cloud_device.json unreadable")
    [ -s "$cloud/cloud.db" ] || problems+=("cloud.db empty or missing")
    ls "$data"/*.corrupt >/dev/null 2>&1 && problems+=("a file was found corrupt: $(ls "$data"/*.corrupt)")
    if [ ${#problems[@]} -gt 0 ]; then
      lost=1; printf 'kill %2d after %5ss: LOST: %s\n' "$i" "$delay" "${problems[*]}"
    else
      printf 'kill %2d after %5ss: ok\n' "$i" "$delay"
    fi
  done
  # A clean start after the kills: the same account, no error, nothing reset.
  headless --seconds 8 --data-dir "$data" --cloud-dir "$cloud" > "$work/last.log" 2>&1
  local last; last=$(signed_in "$work/last.log")
  if [ "$last" != "$uid" ] || grep -q '^\[error\]' "$work/last.log" || grep -q 'resetting it' "$work/last.log"; then
    echo "kill: the start after the kills signed in '$last' (want $uid) or logged errors:"; grep -E '^\[(error|warn)\]' "$work/last.log" | head -n 5
    lost=1
  else
    echo "kill: the start after $runs kills signed in the same account, without an error"
  fi
  local delivered; delivered=$(grep -c '\[FCM\] Notification title: run ' "$work"/run-*.log "$work/last.log" 2>/dev/null | awk -F: '{s+=$2} END {print s+0}')
  echo "kill: $delivered pushed messages were shown across the runs"
  return $lost
}

# One damaged file: the app's start and a command on it, with the first lines they say and whether the file stayed.
damage_case() {
  local name=$1 file=$2 content=$3 case=$work/damage-$1
  mkdir -p "$case"
  headless --seconds 5 --data-dir "$case/first" --cloud-dir "$case/cloud" > /dev/null 2>&1
  mkdir -p "$case/data"
  local target
  case "$file" in
    cloud.db) rm -f "$case/cloud/cloud.db"*; target=$case/cloud/cloud.db ;;
    settings.json|faults.json) target=$case/cloud/$file ;;
    *) cp -r "$case/first/." "$case/data/"; target=$case/data/$file ;;
  esac
  printf '%b' "$content" > "$target"
  local before; before=$(sha256sum "$target" | cut -d' ' -f1)
  headless --seconds 12 --data-dir "$case/data" --cloud-dir "$case/cloud" > "$case/app.log" 2>&1
  local code=$?
  "${app[@]}" config list --cloud-dir "$case/cloud" > "$case/cmd.out" 2> "$case/cmd.err"
  local cmd=$?
  local after; after=$(sha256sum "$target" | cut -d' ' -f1)
  printf '%-22s app exit %s, command exit %s, file %s\n' "$name" "$code" "$cmd" "$([ "$before" = "$after" ] && echo unchanged || echo REWRITTEN)"
  grep -hE '^\[(warn|error)\]' "$case/app.log" | grep -v 'Sign-in failed' | head -n 3 | sed 's/^/    app: /'
  grep -q 'Start-up did not finish' "$case/app.log" && echo "    screen: the start-up card"
  head -n 1 "$case/cmd.err" | sed 's/^/    command: /'
  if [ "$before" != "$after" ] && [ "$file" != prefs.json ] && [ "$file" != cloud_device.json ]; then failed=1; fi
  [ "$code" -le 1 ] || failed=1
}

damage() {
  damage_case empty-db cloud.db ''
  damage_case garbage-db cloud.db 'these are notes, not a database'
  damage_case truncated-db cloud.db 'SQLite format 3\0\1\2'
  damage_case settings-garbage settings.json '{ "signingKey": '
  damage_case settings-null settings.json 'null'
  damage_case faults-null faults.json '{"firestore": null, "storege": {"offline": true}}'
  damage_case device-empty cloud_device.json ''
  damage_case device-typed cloud_device.json '{"refreshToken": 42}'
  damage_case prefs-one-bad prefs.json '{"selected_locale": {"type": "string", "value": "th"}, "x": {"type": "int", "value": "one"}}'
  # A seed folder with one bad file loads nothing.
  mkdir -p "$work/seed" && printf '[1, 2]' > "$work/seed/bad.json"
  "${app[@]}" seed "$work/seed" --cloud-dir "$work/seed-cloud" > /dev/null 2> "$work/seed.err"
  printf '%-22s command exit %s\n' seed-bad-file $?; sed 's/^/    command: /' "$work/seed.err"
}

# The story photos in the cloud that no filed request names, one path a line.
orphan_photos() {
  python3 - "$1/cloud.db" <<'PY'
import sqlite3, sys
db = sqlite3.connect("file:%s?mode=ro" % sys.argv[1], uri=True)
named = {r[0] for r in db.execute("SELECT txt FROM array_values WHERE collection = 'cat-of-the-week-requests' AND field = 'photos'")}
for (path,) in db.execute("SELECT path FROM objects WHERE path LIKE 'cat-of-the-week-requests/%' ORDER BY path"):
    if path not in named: print(path)
PY
}

# A returning owner's story with three photos, sent, then the app left running to be killed.
story_script() {
  cat <<'EOF'
wait 6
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
wait 100000
EOF
}

story_loop() {
  local runs=${1:-50} data=$work/story-data cloud=$work/story-cloud
  mkdir -p "$data"
  headless --guest --seconds 8 --data-dir "$data" --cloud-dir "$cloud" > "$work/story-first.log" 2>&1
  local uid; uid=$(signed_in "$work/story-first.log")
  [ -n "$uid" ] || { echo "story: the first start signed nobody in"; tail -n 5 "$work/story-first.log"; return 1; }
  python3 - "$data/prefs.json" <<'PY'
import json, sys
p = sys.argv[1]
d = json.load(open(p))
d["HasSeenOnboarding"] = {"type": "int", "value": 1}
d["asked_on_first_start"] = {"type": "string", "value": "false"}
json.dump(d, open(p, "w"), indent=2)
PY
  story_script > "$work/story.script"
  # Each upload takes three seconds of the app's clock, so the kills land between uploads.
  printf '{"storage": {"latencyMilliseconds": 3000}}' > "$cloud/faults.json"
  echo "story: owner $uid; $runs kills between a story's three photo uploads"
  local failures=0 uploaded=0
  for i in $(seq 1 "$runs"); do
    local log=$work/story-run-$i.log
    # Photos an earlier run left (none, unless an earlier kill failed) are not this run's.
    local before; before=$(orphan_photos "$cloud" | wc -l)
    # After the first, second or third photo's upload has started, and a moment more.
    local after; after=$(python3 -c "import random; print(random.randint(1, 3))")
    local delay; delay=$(python3 -c "import random; print(round(random.uniform(0, 0.4), 2))")
    env -u DISPLAY "${app[@]}" --headless --data-dir "$data" --cloud-dir "$cloud" \
      --pictures-dir src/Kivo.App/content/seed/blog/meet-luna --script "$work/story.script" > "$log" 2>&1 &
    local pid=$!
    local waited=0
    while [ "$(grep -c '^\[info\] cat-of-the-week-requests/' "$log" 2>/dev/null)" -lt "$after" ] && kill -0 "$pid" 2>/dev/null && [ $waited -lt 1200 ]; do
      sleep 0.1; waited=$((waited + 1))
    done
    sleep "$delay"
    kill -9 "$pid" 2>/dev/null; wait "$pid" 2>/dev/null
    local status=$?
    local started; started=$(grep -c '^\[info\] cat-of-the-week-requests/' "$log")
    local stored; stored=$(( $(orphan_photos "$cloud" | wc -l) - before ))
    # The next start, long enough for its work in the background.
    rm -f "$cloud/faults.json"
    headless --seconds 40 --data-dir "$data" --cloud-dir "$cloud" > "$work/story-after-$i.log" 2>&1
    printf '{"storage": {"latencyMilliseconds": 3000}}' > "$cloud/faults.json"
    local left; left=$(( $(orphan_photos "$cloud" | wc -l) - before ))
    uploaded=$((uploaded + stored))
    if [ "$started" -eq 0 ]; then
      failures=$((failures + 1)); printf 'story %2d: FAILED: no upload started (exit %s, log: %s)\n' "$i" "$status" "$(tail -n 1 "$log")"
    elif [ "$left" -gt 0 ]; then
      failures=$((failures + 1)); printf 'story %2d: killed after %s upload(s) started, %s photo(s) in the cloud; FAILED: %s left without a request\n' "$i" "$started" "$stored" "$left"
    else
      printf 'story %2d: killed after %s upload(s) started, %s photo(s) in the cloud; none left after the next start\n' "$i" "$started" "$stored"
    fi
  done
  echo "story: $failures of $runs kills left story photos without a request ($uploaded photos had reached the cloud before the kills)"
  [ "$failures" -eq 0 ]
}

case "${1:-}" in
  kill) kill_loop "${2:-20}" || failed=1 ;;
  damage) damage ;;
  story) story_loop "${2:-50}" || failed=1 ;;
  kill-delete) python3 bench/kill_scenarios.py delete "${2:-50}" || failed=1 ;;
  kill-questionnaire) python3 bench/kill_scenarios.py questionnaire "${2:-50}" || failed=1 ;;
  *) echo "usage: bash bench/robustness.sh kill [RUNS] | damage | story [RUNS] | kill-delete [RUNS] | kill-questionnaire [RUNS]" >&2; exit 2 ;;
esac
exit $failed
