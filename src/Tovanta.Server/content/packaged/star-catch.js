// Star Catch: move the basket with the pointer or the arrow keys and catch the falling stars.
// Five stars missed end the round; a tap or Space starts the next one.
(function () {
  'use strict';
  var canvas = document.getElementById('c');
  var ctx = canvas.getContext('2d');
  var sky = new Image();
  sky.src = 'star-catch.jpg';
  var W = 0, H = 0, basket = 0.5, stars = [], score = 0, best = 0, missed = 0, spawn = 0, last = 0, over = false;
  var keys = {};
  var LIVES = 5;

  function resize() { W = canvas.width = window.innerWidth; H = canvas.height = window.innerHeight; }
  window.addEventListener('resize', resize);
  resize();

  function restart() { stars = []; score = 0; missed = 0; spawn = 0; over = false; }
  window.addEventListener('keydown', function (e) {
    keys[e.key] = true;
    if (over && (e.key === ' ' || e.key === 'Enter')) restart();
  });
  window.addEventListener('keyup', function (e) { keys[e.key] = false; });
  canvas.addEventListener('pointermove', function (e) { basket = e.clientX / Math.max(1, W); });
  canvas.addEventListener('pointerdown', function (e) { basket = e.clientX / Math.max(1, W); if (over) restart(); });

  function update(dt) {
    if (over) return;
    if (keys.ArrowLeft) basket -= dt * 0.9;
    if (keys.ArrowRight) basket += dt * 0.9;
    basket = Math.min(0.92, Math.max(0.08, basket));
    spawn -= dt;
    if (spawn <= 0) {
      stars.push({ x: 0.06 + Math.random() * 0.88, y: -0.04, v: 0.22 + Math.random() * 0.2 + score * 0.004, r: 0.025 + Math.random() * 0.015, a: Math.random() * 6 });
      spawn = Math.max(0.35, 1.0 - score * 0.02);
    }
    for (var i = stars.length - 1; i >= 0; i--) {
      var s = stars[i];
      s.y += s.v * dt;
      s.a += dt * 2;
      if (s.y > 0.86 && s.y < 0.92 && Math.abs(s.x - basket) < 0.12) { stars.splice(i, 1); score++; best = Math.max(best, score); }
      else if (s.y > 1.05) { stars.splice(i, 1); missed++; if (missed >= LIVES) over = true; }
    }
  }

  function star(x, y, r, a, color) {
    ctx.save();
    ctx.translate(x, y);
    ctx.rotate(a);
    ctx.beginPath();
    for (var i = 0; i < 10; i++) {
      var rr = i % 2 === 0 ? r : r * 0.45, t = -Math.PI / 2 + i * Math.PI / 5;
      ctx.lineTo(rr * Math.cos(t), rr * Math.sin(t));
    }
    ctx.closePath();
    ctx.shadowColor = color;
    ctx.shadowBlur = r;
    ctx.fillStyle = color;
    ctx.fill();
    ctx.restore();
  }

  function draw() {
    if (sky.complete && sky.naturalWidth > 0) {
      var k = Math.max(W / sky.naturalWidth, H / sky.naturalHeight);
      var w = sky.naturalWidth * k, h = sky.naturalHeight * k;
      ctx.drawImage(sky, (W - w) / 2, (H - h) / 2, w, h);
    } else {
      var g = ctx.createLinearGradient(0, 0, 0, H);
      g.addColorStop(0, '#141a4a'); g.addColorStop(1, '#050716');
      ctx.fillStyle = g; ctx.fillRect(0, 0, W, H);
    }
    var u = Math.min(W, H);
    for (var i = 0; i < stars.length; i++) star(stars[i].x * W, stars[i].y * H, stars[i].r * u * 1.6, stars[i].a, '#ffd35c');
    var bx = basket * W, by = H * 0.9, bw = u * 0.24;
    ctx.fillStyle = '#ff8fd8';
    ctx.beginPath();
    ctx.moveTo(bx - bw / 2, by - u * 0.04); ctx.lineTo(bx + bw / 2, by - u * 0.04);
    ctx.lineTo(bx + bw * 0.38, by + u * 0.05); ctx.lineTo(bx - bw * 0.38, by + u * 0.05);
    ctx.closePath(); ctx.fill();
    ctx.fillStyle = '#fff4c2';
    ctx.fillRect(bx - bw / 2 - 4, by - u * 0.05, bw + 8, u * 0.015);
    ctx.fillStyle = '#ffffff';
    ctx.font = 'bold ' + Math.round(u * 0.07) + 'px sans-serif';
    ctx.textAlign = 'left';
    ctx.fillText(String(score), u * 0.05, u * 0.1);
    for (var l = 0; l < LIVES; l++) star(W - u * (0.06 + l * 0.06), u * 0.07, u * 0.022, 0, l < LIVES - missed ? '#ffd35c' : 'rgba(255,255,255,0.25)');
    if (over) {
      ctx.fillStyle = 'rgba(5,7,22,0.6)';
      ctx.fillRect(0, 0, W, H);
      ctx.fillStyle = '#ffffff';
      ctx.textAlign = 'center';
      ctx.fillText('Round over: ' + score, W / 2, H * 0.42);
      ctx.font = Math.round(u * 0.04) + 'px sans-serif';
      ctx.fillText('Best ' + best + ' \u00b7 tap or press Space to play again', W / 2, H * 0.5);
    }
  }

  function frame(t) {
    var dt = last ? Math.min(0.05, (t - last) / 1000) : 0;
    last = t;
    update(dt);
    draw();
    window.requestAnimationFrame(frame);
  }
  window.requestAnimationFrame(frame);
})();
