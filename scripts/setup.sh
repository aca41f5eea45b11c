#!/usr/bin/env bash
# Installs what Velmora needs on a fresh Debian machine: the X server for headless window
# tests, the speech engine, a D-Bus daemon (the screen-saver tests run a private bus), a keyring,
# the offline recogniser with its US English model, and PulseAudio with sox for the voice input tests.
# Safe to run again; it only installs what is missing.
set -euo pipefail
need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
command -v espeak-ng >/dev/null 2>&1 || need+=(espeak-ng)
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
command -v dbus-daemon >/dev/null 2>&1 || need+=(dbus-daemon)
# the keyring tests run a private Secret Service
command -v gnome-keyring-daemon >/dev/null 2>&1 || need+=(gnome-keyring)
command -v secret-tool >/dev/null 2>&1 || need+=(libsecret-tools)
dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
dpkg -s libx11-6 >/dev/null 2>&1 || need+=(libx11-6)
dpkg -s pocketsphinx >/dev/null 2>&1 || need+=(pocketsphinx)
dpkg -s libv4l-0 >/dev/null 2>&1 || need+=(libv4l-0)
dpkg -s pocketsphinx-en-us >/dev/null 2>&1 || need+=(pocketsphinx-en-us)
command -v pulseaudio >/dev/null 2>&1 || need+=(pulseaudio)
command -v paplay >/dev/null 2>&1 || need+=(pulseaudio-utils)
command -v sox >/dev/null 2>&1 || need+=(sox)
# the account tests read the store's database with the sqlite3 shell (.dump holds no password)
command -v sqlite3 >/dev/null 2>&1 || need+=(sqlite3)
# the media key tests press the keys as desktops do
command -v playerctl >/dev/null 2>&1 || need+=(playerctl)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then SUDO=sudo; else SUDO=; fi
  echo "setup: installing ${need[*]}" >&2
  $SUDO apt-get update -qq >/dev/null
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq "${need[@]}" >/dev/null
fi
