#!/bin/bash
# Kills headless game runs at random moments on one data folder and checks after each kill that
# the profile still reads whole and that the cash in it never went down. Run by hand, after a
# Release build:  tools/profile-kill-loop.sh [kills, default 100] [data folder, default a new one]
set -u
kills=${1:-100}
data=${2:-$(mktemp -d)}
game="$(dirname "$0")/../src/Haulder.Desktop/bin/Release/net10.0/Haulder"
[ -x "$game" ] || { echo "build first: dotnet build -c Release" >&2; exit 2; }

# The cash in the profile, or "broken" when the file does not read as a whole profile.
cash() {
  python3 - "$1" <<'PY'
import json, sys
try:
    with open(sys.argv[1], encoding="utf-8-sig") as f: d = json.load(f)
    print(json.loads(d["values"]["MissionsStatus"]["string"])["CurrentCash"])
except FileNotFoundError: print(0)
except Exception as e: print("broken")
PY
}

best=0
for ((i = 1; i <= kills; i++)); do
  seed=$((i * 7919 % 1000))
  "$game" --headless --autopilot --scene City --car Hatchback --seed $seed --seconds 600 --data-dir "$data" >/dev/null 2>&1 &
  pid=$!
  sleep "$(awk -v s=$i 'BEGIN { srand(s); printf "%.2f", 0.3 + rand() * 4 }')"
  if ((i % 4 == 0)); then kill -TERM $pid 2>/dev/null; else kill -KILL $pid 2>/dev/null; fi
  wait $pid 2>/dev/null
  now=$(cash "$data/profile.json")
  if [ "$now" = broken ]; then echo "kill $i: the profile does not read" >&2; exit 1; fi
  if ((now < best)); then echo "kill $i: cash went back from $best to $now" >&2; exit 1; fi
  ((now > best)) && best=$now
  if ls "$data"/profile.json.corrupt-* >/dev/null 2>&1; then echo "kill $i: a profile was set aside as broken" >&2; exit 1; fi
done
echo "$kills kills: the profile always read whole; cash never went back (last $best); data in $data"
