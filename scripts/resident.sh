#!/usr/bin/env bash
# Resident size of the built game: starts it under Xvfb on a fresh data folder, waits for its
# readiness line and then SECONDS more, and prints VmRSS in MiB (and the largest mappings with
# --maps). Usage: scripts/resident.sh [--maps] [BIN_DIR] [VIEW|-] [SECONDS] [extra game switches...]
# e.g. scripts/resident.sh src/Brindlemoor.Desktop/bin/Release/net10.0 shell 30   (in play)
#      scripts/resident.sh src/Brindlemoor.Desktop/bin/Release/net10.0 - 15       (at the login)
set -euo pipefail
maps=0
if [[ "${1:-}" == "--maps" ]]; then maps=1; shift; fi
bin="${1:-src/Brindlemoor.Desktop/bin/Release/net10.0}"
view="${2:-shell}"
wait_s="${3:-30}"
shift $(( $# < 3 ? $# : 3 ))

data="$(mktemp -d)"
log="$(mktemp)"
args=(--data-dir "$data" --window-size 540x960)
[[ "$view" != "-" ]] && args+=(--view "$view")

set -m
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$bin/Brindlemoor.Desktop.dll" "${args[@]}" "$@" >"$log" 2>&1 &
job=$!
cleanup() { kill -- -"$job" 2>/dev/null || true; rm -rf "$data" "$log"; }
trap cleanup EXIT

for _ in $(seq 1 600); do
    grep -q "ready: view" "$log" && break
    sleep 0.1
done
grep -q "ready: view" "$log" || { echo "no readiness line; the game said:" >&2; tail -20 "$log" >&2; exit 1; }
sleep "$wait_s"

# The game is the process whose command line names this data folder and the game's assembly.
pid=""
for p in $(pgrep -f -- "$data" || true); do
    if [[ "$(tr '\0' ' ' </proc/"$p"/cmdline)" == dotnet*Brindlemoor.Desktop.dll* ]]; then pid="$p"; fi
done
[[ -n "$pid" ]] || { echo "the game's process was not found" >&2; exit 1; }

awk '/VmRSS/ { printf "%d MiB resident\n", $2 / 1024 }' /proc/"$pid"/status
if (( maps )); then
    awk '/^[0-9a-f]+-[0-9a-f]+ / { name = ($6 == "" ? "[anonymous]" : $6) } /^Rss:/ { rss[name] += $2 }
         END { for (n in rss) if (rss[n] >= 1024) printf "%6d MiB %s\n", rss[n] / 1024, n }' /proc/"$pid"/smaps | sort -rn | head -15
fi
