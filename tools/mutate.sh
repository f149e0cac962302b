#!/usr/bin/env bash
# Mutation testing of the game library or the server with Stryker.NET (a local tool: the manifest
# is .config/dotnet-tools.json). Slow: a full run takes many minutes, so it is not part of CI.
#
#   tools/mutate.sh [game|server] [GLOB...]
#
# Without GLOBs it mutates the scope in tools/mutate/PROJECT.json (game: Engine, Modes, Data and the
# preference store; server: Storage, Http and the write limiter). GLOBs narrow it, for example
#   tools/mutate.sh game '**/Engine/GameControllerCore.Lock.cs'
# The HTML and JSON reports go to $MUTATE_OUT (default: $XDG_CACHE_HOME/kolvane/mutate/PROJECT, or
# ~/.cache/...), outside the repository; the score is printed at the end. STRYKER_CONCURRENCY sets
# the number of parallel test runners (default 4, kind to a shared machine).
set -euo pipefail
repo="$(cd "$(dirname "$0")/.." && pwd)"
project="${1:-game}"
shift || true

case "$project" in
  game) tests="$repo/tests/Kolvane.Tests" ;;
  server) tests="$repo/tests/Kolvane.Server.Tests" ;;
  *) echo "usage: tools/mutate.sh [game|server] [GLOB...]" >&2; exit 2 ;;
esac

out="${MUTATE_OUT:-${XDG_CACHE_HOME:-$HOME/.cache}/kolvane/mutate/$project}"
mkdir -p "$out"

args=(-f "$repo/tools/mutate/$project.json" -O "$out" -c "${STRYKER_CONCURRENCY:-4}" --skip-version-check)
for glob in "$@"; do
  args+=(-m "$glob")
done

cd "$repo"
dotnet tool restore >/dev/null
cd "$tests"
dotnet stryker "${args[@]}"

report="$(ls -t "$out"/reports/mutation-report.html 2>/dev/null | head -1 || true)"
[[ -n "$report" ]] && echo "mutate.sh: report $report"
