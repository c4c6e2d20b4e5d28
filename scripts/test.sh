#!/usr/bin/env bash
# Builds everything and runs every test project, the projects side by side. Each
# window test starts an Xvfb server of its own and the window tests run in parallel
# lanes; without Xvfb they are skipped with their reason (so are the input tests
# without xdotool), listed before the totals. The committed generated content is
# checked by a content test against the one generation of the run.
# --quick is the loop while editing: everything but the window tests and the audits over
# every screen (trait Category=Audit). Extra arguments go to `dotnet test` (e.g. --filter
# FullyQualifiedName~Hosting; --filter "Category!=Window" runs everything but the window tests).
set -euo pipefail
cd "$(dirname "$0")/.."

quick="Category!=Window&Category!=Audit"
args=()
is_quick=0
filter=""
while [ "$#" -gt 0 ]; do
    case "$1" in
        --quick) is_quick=1 ;;
        --filter) filter="${2:-}"; shift ;;
        *) args+=("$1") ;;
    esac
    shift
done
if [ "$is_quick" -eq 1 ]; then
    filter="${filter:+($filter)&}$quick"
fi
if [ -n "$filter" ]; then
    args+=(--filter "$filter")
fi

results="$(pwd)/artifacts/test-results"
rm -rf "$results"
mkdir -p "$results"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

dotnet build Brindlemoor.sln -c Release -nologo -v quiet

run_tests() {
    dotnet test Brindlemoor.sln -c Release --no-build -nologo \
        --logger "trx" --results-directory "$results" "$@"
}

status=0

# The tests run as a job of their own process group: whatever a killed test left
# behind (a game, its Xvfb) goes with the group at the end.
set -m
run_tests ${args[@]+"${args[@]}"} &
tests=$!
trap 'kill -- -"$tests" 2>/dev/null || true' INT TERM
wait "$tests" || status=$?
trap - INT TERM
set +m
kill -- -"$tests" 2>/dev/null || true

# Every skipped test with its reason (a window test without Xvfb or xdotool, say).
skipped_with_reasons() {
    awk '
        /<UnitTestResult / && /outcome="NotExecuted"/ {
            name = $0; sub(/.*testName="/, "", name); sub(/".*/, "", name); pending = 1; next
        }
        pending && /<Message>/ {
            reason = $0; sub(/.*<Message>/, "", reason); sub(/<\/Message>.*/, "", reason)
            print "skipped: " name ": " reason; pending = 0
        }
        pending && /<\/UnitTestResult>/ { print "skipped: " name; pending = 0 }
    ' "$@" | sed -e 's/&quot;/"/g' -e "s/&apos;/'/g" -e 's/&lt;/</g' -e 's/&gt;/>/g' -e 's/&amp;/\&/g'
}

passed=0; failed=0; skipped=0
shopt -s nullglob
trx_files=("$results"/*.trx)
if [ "${#trx_files[@]}" -gt 0 ]; then
    skipped_with_reasons "${trx_files[@]}"
fi
for f in "$results"/*.trx; do
    [ -f "$f" ] || continue
    line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
    p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$line")
    fl=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$line")
    total=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$line")
    ex=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$line")
    passed=$((passed + ${p:-0})); failed=$((failed + ${fl:-0}))
    skipped=$((skipped + ${total:-0} - ${ex:-0}))
done
if [ "$status" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed, $skipped skipped"
exit "$status"
