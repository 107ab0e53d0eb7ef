#!/usr/bin/env bash
# lease-display.sh OWNER_PID: starts an Xvfb of the game's canvas size on a display number of
# its own, prints ":N" on one line once the server takes clients, and keeps it running until the
# process OWNER_PID ends (or this script gets SIGTERM), then ends it.
#
# Numbers come from ARROWTONE_TEST_DISPLAYS ("FIRST-LAST", 200-399 unless set), well away from the
# low numbers desktops and other programs' tests take. Nothing is checked before a start: the
# server is started on a number, and when it refuses (another server holds it, or is starting
# on it this very moment) the next is tried, so two leases never get the same display. The search
# starts at a random place in the range, so leases made together rarely try the same numbers.
set -u
owner=${1:?usage: lease-display.sh OWNER_PID}
range=${ARROWTONE_TEST_DISPLAYS:-200-399}
if ! [[ $range =~ ^([0-9]+)-([0-9]+)$ ]] || (( BASH_REMATCH[1] > BASH_REMATCH[2] )); then
  echo "lease-display.sh: ARROWTONE_TEST_DISPLAYS=$range: expected FIRST-LAST, as in 200-399" >&2
  exit 2
fi
first=${BASH_REMATCH[1]}
count=$(( BASH_REMATCH[2] - first + 1 ))
offset=$(( (RANDOM * 32768 + RANDOM) % count ))
ready=$(mktemp)
server=0
stop() {
  (( server )) && kill -TERM "$server" 2>/dev/null && wait "$server" 2>/dev/null
  rm -f "$ready"
}
trap stop EXIT
trap 'exit 0' TERM INT HUP

for (( i = 0; i < count; i++ )); do
  n=$(( first + (offset + i) % count ))
  : >"$ready"
  # -displayfd writes the number once the server listens; a refusal ends the server instead.
  Xvfb ":$n" -displayfd 3 -screen 0 1280x720x24 -nolisten tcp 3>"$ready" >/dev/null 2>&1 &
  server=$!
  while kill -0 "$server" 2>/dev/null && [ ! -s "$ready" ]; do sleep 0.02; done
  if [ -s "$ready" ] && kill -0 "$server" 2>/dev/null; then
    echo ":$n"
    exec >/dev/null
    while kill -0 "$owner" 2>/dev/null && kill -0 "$server" 2>/dev/null; do sleep 0.5; done
    exit 0
  fi
  wait "$server" 2>/dev/null
  server=0
done
echo "lease-display.sh: every display from :$first to :$(( first + count - 1 )) is taken" >&2
exit 1
