#!/usr/bin/env bash
# Runs every test project of the repository and prints one summary line "N passed, N failed".
# Sets up what the tests need on a fresh machine, installed through apt when this runs as root and they
# are missing: a virtual display and GL for the window tests, an FTP server for the log upload test and
# nginx for the update test against a second static server.
set -u
cd "$(dirname "$0")"
export PATH="$PATH:/usr/sbin:/sbin"

need_pkgs=()
command -v Xvfb >/dev/null 2>&1 || need_pkgs+=(xvfb xauth)
command -v vsftpd >/dev/null 2>&1 || need_pkgs+=(vsftpd)
command -v nginx >/dev/null 2>&1 || need_pkgs+=(nginx)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need_pkgs+=(libgl1 libgl1-mesa-dri)
if [ ${#need_pkgs[@]} -gt 0 ] && [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  echo "installing ${need_pkgs[*]}"
  (apt-get install -y "${need_pkgs[@]}" >/dev/null 2>&1 || { apt-get update >/dev/null 2>&1 && apt-get install -y "${need_pkgs[@]}" >/dev/null 2>&1; }) \
    || echo "could not install ${need_pkgs[*]}; window tests will fail"
fi

xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null 2>&1; then
  for n in $(seq 90 130); do
    [ -e "/tmp/.X$n-lock" ] && continue
    Xvfb ":$n" -screen 0 1280x800x24 -nolisten tcp >/dev/null 2>&1 &
    xvfb_pid=$!
    sleep 1
    if kill -0 "$xvfb_pid" 2>/dev/null; then export DISPLAY=":$n"; break; fi
    xvfb_pid=""
  done
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null' EXIT

results=TestResults
rm -rf "$results"
# A build that fails must fail the run: testing binaries left from an earlier build would report a stale result.
if ! build_log=$(dotnet build BattleClient.slnx -c Release -nologo -v q 2>&1); then
  echo "$build_log" | grep -E ' error | warning ' | sort -u | head -50
  echo "0 passed, 1 failed"
  exit 1
fi
# A test that hangs is aborted after three minutes of silence and named, instead of stalling the run.
dotnet test BattleClient.slnx -c Release --no-build --nologo --logger "trx" --results-directory "$results" --blame-hang-timeout 180s --blame-hang-dump-type none -- RunConfiguration.TestSessionTimeout=3000000
rc=$?

passed=0; failed=0
for f in "$results"/*.trx; do
  [ -f "$f" ] || continue
  line=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(echo "$line" | sed -n 's/.* passed="\([0-9]*\)".*/\1/p'); f2=$(echo "$line" | sed -n 's/.* failed="\([0-9]*\)".*/\1/p')
  e=$(echo "$line" | sed -n 's/.* error="\([0-9]*\)".*/\1/p'); to=$(echo "$line" | sed -n 's/.* timeout="\([0-9]*\)".*/\1/p')
  passed=$((passed + ${p:-0})); failed=$((failed + ${f2:-0} + ${e:-0} + ${to:-0}))
done
# A build failure or a crashed test host shows no counters: count it as a failure.
if [ "$rc" -ne 0 ] && [ "$failed" -eq 0 ]; then failed=1; fi
echo "$passed passed, $failed failed"
[ "$failed" -eq 0 ]
